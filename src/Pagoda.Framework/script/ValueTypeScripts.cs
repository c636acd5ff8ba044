using Pagoda.Lua;

/// <summary>
/// The script side of the value types the binding's prelude does not cover (it brings
/// Vector2, Vector3, Quaternion and Color): the global tables Vector4, Color32 and Rect with
/// constructors and constants, and their metatables offered to the binding, so a rect read
/// from a transform prints and compares like one made in a script.
/// </summary>
public static class ValueTypeScripts
{
    public static void Run(LuaState state) => state.DoString(Source, "pagoda/valuetypes.lua");

    private const string Source = """
        local pagoda = require("pagoda")
        local setmetatable = setmetatable
        local format = string.format

        -- A value class: instances use mt; constants are made fresh on each read.
        local function valueclass(name, constants)
            local cls = {}
            local mt = { __index = cls }
            setmetatable(cls, { __index = function(_, k)
                local c = constants and constants[k]
                if c then return c() end
                return nil
            end })
            pagoda.OfferValueMetatable(name, mt)
            _G[name] = cls
            return cls, mt
        end

        -- Vector4
        local V4, V4mt
        local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4mt) end
        V4, V4mt = valueclass("Vector4", { zero = function() return v4(0, 0, 0, 0) end, one = function() return v4(1, 1, 1, 1) end })
        V4.New = v4
        V4mt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        V4mt.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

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
