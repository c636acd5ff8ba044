using Pagoda.Lua;

/// <summary>
/// The script side of the value types that cross as tables: the global tables Vector2,
/// Vector3, Vector4, Quaternion, Color, Color32 and Rect with constructors, constants and
/// arithmetic, and their metatables handed to the binding, so a vector read from a
/// transform can be added, scaled and printed like one made in a script.
/// </summary>
public static class ValueTypeScripts
{
    public static void Run(LuaState state) => state.DoString(Source, "pagoda/valuetypes.lua");

    private const string Source = """
        local pagoda = require("pagoda")
        local setmetatable, rawget, type, tostring = setmetatable, rawget, type, tostring
        local sqrt, sin, cos, rad, format, min, max = math.sqrt, math.sin, math.cos, math.rad, string.format, math.min, math.max

        -- A value class: instances use mt; constants are made fresh on each read.
        local function valueclass(name, constants)
            local cls = {}
            local mt = { __index = cls }
            setmetatable(cls, { __index = function(_, k)
                local c = constants and constants[k]
                if c then return c() end
                return nil
            end })
            pagoda.SetValueMetatable(name, mt)
            _G[name] = cls
            return cls, mt
        end

        local function clamp01(t) return max(0, min(1, t)) end

        -- Vector2
        local V2, V2mt
        local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2mt) end
        V2, V2mt = valueclass("Vector2", {
            zero = function() return v2(0, 0) end, one = function() return v2(1, 1) end,
            up = function() return v2(0, 1) end, down = function() return v2(0, -1) end,
            left = function() return v2(-1, 0) end, right = function() return v2(1, 0) end,
        })
        V2.New = v2
        function V2:Clone() return v2(self.x, self.y) end
        function V2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
        function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
        function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
        function V2:Normalize()
            local m = self:Magnitude()
            if m > 1e-5 then return v2(self.x / m, self.y / m) end
            return v2(0, 0)
        end
        function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function V2.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2) end
        function V2.Lerp(a, b, t) t = clamp01(t) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        V2mt.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
        V2mt.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
        V2mt.__mul = function(a, b)
            if type(a) == "number" then return v2(b.x * a, b.y * a) end
            if type(b) == "number" then return v2(a.x * b, a.y * b) end
            return v2(a.x * b.x, a.y * b.y)
        end
        V2mt.__div = function(a, d) return v2(a.x / d, a.y / d) end
        V2mt.__unm = function(a) return v2(-a.x, -a.y) end
        V2mt.__eq = function(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 < 1e-10 end
        V2mt.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

        -- Vector3
        local V3, V3mt
        local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3mt) end
        V3, V3mt = valueclass("Vector3", {
            zero = function() return v3(0, 0, 0) end, one = function() return v3(1, 1, 1) end,
            up = function() return v3(0, 1, 0) end, down = function() return v3(0, -1, 0) end,
            left = function() return v3(-1, 0, 0) end, right = function() return v3(1, 0, 0) end,
            forward = function() return v3(0, 0, 1) end, back = function() return v3(0, 0, -1) end,
        })
        V3.New = v3
        function V3:Clone() return v3(self.x, self.y, self.z) end
        function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
        function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
        function V3:Magnitude() return sqrt(self:SqrMagnitude()) end
        function V3:Normalize()
            local m = self:Magnitude()
            if m > 1e-5 then return v3(self.x / m, self.y / m, self.z / m) end
            return v3(0, 0, 0)
        end
        function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function V3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        function V3.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2) end
        function V3.Lerp(a, b, t)
            t = clamp01(t)
            return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
        end
        V3mt.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
        V3mt.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
        V3mt.__mul = function(a, b)
            if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
            if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
            return v3(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        V3mt.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
        V3mt.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
        V3mt.__eq = function(a, b) return (a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2 < 1e-10 end
        V3mt.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

        -- Vector4
        local V4, V4mt
        local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4mt) end
        V4, V4mt = valueclass("Vector4", { zero = function() return v4(0, 0, 0, 0) end, one = function() return v4(1, 1, 1, 1) end })
        V4.New = v4
        V4mt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        V4mt.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

        -- Quaternion: the engine's conventions (yaw about y, pitch about x, roll about z; a * b is b then a).
        local Q, Qmt
        local function q(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Qmt) end
        Q, Qmt = valueclass("Quaternion", { identity = function() return q(0, 0, 0, 1) end })
        Q.New = q
        function Q.Euler(ex, ey, ez)
            if type(ex) == "table" then ex, ey, ez = ex.x, ex.y, ex.z end
            local hp, hy, hr = rad(ex) / 2, rad(ey) / 2, rad(ez) / 2
            local sp, cp, sy, cy, sr, cr = sin(hp), cos(hp), sin(hy), cos(hy), sin(hr), cos(hr)
            return q(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
        end
        function Q:Inverse()
            local n = self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w
            return q(-self.x / n, -self.y / n, -self.z / n, self.w / n)
        end
        Qmt.__mul = function(a, b)
            if rawget(b, "w") == nil then
                local tx = 2 * (a.y * b.z - a.z * b.y)
                local ty = 2 * (a.z * b.x - a.x * b.z)
                local tz = 2 * (a.x * b.y - a.y * b.x)
                return v3(b.x + a.w * tx + (a.y * tz - a.z * ty), b.y + a.w * ty + (a.z * tx - a.x * tz), b.z + a.w * tz + (a.x * ty - a.y * tx))
            end
            return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
                a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
                a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
        end
        Qmt.__eq = function(a, b) return math.abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999 end
        Qmt.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

        -- Color (components 0..1; alpha 1 unless given)
        local C, Cmt
        local function c(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Cmt) end
        C, Cmt = valueclass("Color", {
            white = function() return c(1, 1, 1, 1) end, black = function() return c(0, 0, 0, 1) end,
            red = function() return c(1, 0, 0, 1) end, green = function() return c(0, 1, 0, 1) end,
            blue = function() return c(0, 0, 1, 1) end, yellow = function() return c(1, 0.92, 0.016, 1) end,
            gray = function() return c(0.5, 0.5, 0.5, 1) end, clear = function() return c(0, 0, 0, 0) end,
        })
        C.New = c
        function C.Lerp(x, y, t)
            t = clamp01(t)
            return c(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
        end
        Cmt.__add = function(x, y) return c(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
        Cmt.__sub = function(x, y) return c(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
        Cmt.__mul = function(x, y)
            if type(x) == "number" then return c(y.r * x, y.g * x, y.b * x, y.a * x) end
            if type(y) == "number" then return c(x.r * y, x.g * y, x.b * y, x.a * y) end
            return c(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
        end
        Cmt.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
        Cmt.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end

        -- Color32 (components 0..255)
        local C32, C32mt
        local function c32(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 255 }, C32mt) end
        C32, C32mt = valueclass("Color32", nil)
        C32.New = c32
        C32mt.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
        C32mt.__tostring = function(x) return format("RGBA(%d, %d, %d, %d)", x.r, x.g, x.b, x.a) end

        -- Rect
        local R, Rmt
        local function rect(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rmt) end
        R, Rmt = valueclass("Rect", nil)
        R.New = rect
        function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
        Rmt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
        Rmt.__tostring = function(a) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end
        """;
}
