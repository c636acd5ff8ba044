-- Value types that cross from the host as plain tables: Vector2 {x, y}, Vector3 {x, y, z},
-- Quaternion {x, y, z, w} and Color {r, g, b, a}. Tables the host sends get these metatables
-- when it registered a value type of the same name; scripts build their own with New.
local pagoda = require "pagoda"
local sqrt, abs, sin, cos, min, max = math.sqrt, math.abs, math.sin, math.cos, math.min, math.max
local setmetatable, rawget, format = setmetatable, rawget, string.format
local deg2rad = math.pi / 180

local function clamp01(t) return t < 0 and 0 or (t > 1 and 1 or t) end

-- Vector3 -----------------------------------------------------------------------------
Vector3 = {}
local V3 = Vector3
V3.__index = V3

function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
local new3 = V3.New

function V3.__add(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__unm(a) return new3(-a.x, -a.y, -a.z) end
function V3.__mul(a, b)
    if type(a) == "number" then return new3(b.x * a, b.y * a, b.z * a) end
    return new3(a.x * b, a.y * b, a.z * b)
end
function V3.__div(a, d) return new3(a.x / d, a.y / d, a.z / d) end
function V3.__eq(a, b)
    local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
    return dx * dx + dy * dy + dz * dz < 1e-10
end
function V3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

function V3:Clone() return new3(self.x, self.y, self.z) end
function V3:Set(x, y, z) self.x, self.y, self.z = x, y, z return self end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self:SqrMagnitude()) end
function V3:Normalized()
    local m = self:Magnitude()
    if m > 1e-5 then return new3(self.x / m, self.y / m, self.z / m) end
    return new3(0, 0, 0)
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return (a - b):Magnitude() end
function V3.Scale(a, b) return new3(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.LerpUnclamped(a, b, t) return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function V3.Lerp(a, b, t) return V3.LerpUnclamped(a, b, clamp01(t)) end
function V3.Min(a, b) return new3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function V3.Max(a, b) return new3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function V3.MoveTowards(a, b, maxDelta)
    local d = b - a
    local m = d:Magnitude()
    if m <= maxDelta or m < 1e-12 then return b:Clone() end
    return a + d / m * maxDelta
end
V3.zero = function() return new3(0, 0, 0) end
V3.one = function() return new3(1, 1, 1) end
V3.up = function() return new3(0, 1, 0) end
V3.right = function() return new3(1, 0, 0) end
V3.forward = function() return new3(0, 0, 1) end

-- Vector2 -----------------------------------------------------------------------------
Vector2 = {}
local V2 = Vector2
V2.__index = V2

function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
local new2 = V2.New

function V2.__add(a, b) return new2(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return new2(a.x - b.x, a.y - b.y) end
function V2.__unm(a) return new2(-a.x, -a.y) end
function V2.__mul(a, b)
    if type(a) == "number" then return new2(b.x * a, b.y * a) end
    return new2(a.x * b, a.y * b)
end
function V2.__div(a, d) return new2(a.x / d, a.y / d) end
function V2.__eq(a, b)
    local dx, dy = a.x - b.x, a.y - b.y
    return dx * dx + dy * dy < 1e-10
end
function V2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2:Clone() return new2(self.x, self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Magnitude() return sqrt(self:SqrMagnitude()) end
function V2:Normalized()
    local m = self:Magnitude()
    if m > 1e-5 then return new2(self.x / m, self.y / m) end
    return new2(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return (a - b):Magnitude() end
function V2.Lerp(a, b, t)
    t = clamp01(t)
    return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

-- Quaternion --------------------------------------------------------------------------
Quaternion = {}
local Q = Quaternion
Q.__index = Q

function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
local newq = Q.New
function Q.identity() return newq(0, 0, 0, 1) end

-- Degrees; the same convention as the host: roll about z, then pitch about x, then yaw about y.
function Q.Euler(ex, ey, ez)
    if type(ex) == "table" then ex, ey, ez = ex.x, ex.y, ex.z end
    local hr, hp, hy = ez * deg2rad * 0.5, ex * deg2rad * 0.5, ey * deg2rad * 0.5
    local sr, cr = sin(hr), cos(hr)
    local sp, cp = sin(hp), cos(hp)
    local sy, cy = sin(hy), cos(hy)
    return newq(cy * sp * cr + sy * cp * sr,
                sy * cp * cr - cy * sp * sr,
                cy * cp * sr - sy * sp * cr,
                cy * cp * cr + sy * sp * sr)
end

function Q.AngleAxis(degrees, axis)
    local n = axis:Normalized()
    local h = degrees * deg2rad * 0.5
    local s = sin(h)
    return newq(n.x * s, n.y * s, n.z * s, cos(h))
end

-- a * b applies b first; q * v rotates the vector.
function Q.__mul(a, b)
    if rawget(b, "w") == nil then
        local qx, qy, qz, qw = a.x, a.y, a.z, a.w
        local tx = 2 * (qy * b.z - qz * b.y)
        local ty = 2 * (qz * b.x - qx * b.z)
        local tz = 2 * (qx * b.y - qy * b.x)
        return new3(b.x + qw * tx + (qy * tz - qz * ty),
                    b.y + qw * ty + (qz * tx - qx * tz),
                    b.z + qw * tz + (qx * ty - qy * tx))
    end
    return newq(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
                a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
                a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
                a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Q.__eq(a, b) return abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999 end
function Q.__tostring(a) return format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end
function Q:Inverse() return newq(-self.x, -self.y, -self.z, self.w) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

-- Color -------------------------------------------------------------------------------
Color = {}
local C = Color
C.__index = C

function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
local newc = C.New
function C.__add(x, y) return newc(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function C.__sub(x, y) return newc(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function C.__mul(x, y)
    if type(x) == "number" then return newc(y.r * x, y.g * x, y.b * x, y.a * x) end
    if type(y) == "number" then return newc(x.r * y, x.g * y, x.b * y, x.a * y) end
    return newc(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function C.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function C.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
function C.Lerp(x, y, t)
    t = clamp01(t)
    return newc(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.white = function() return newc(1, 1, 1, 1) end
C.black = function() return newc(0, 0, 0, 1) end
C.clear = function() return newc(0, 0, 0, 0) end

pagoda.OfferValueMetatable("Vector3", V3)
pagoda.OfferValueMetatable("Vector2", V2)
pagoda.OfferValueMetatable("Quaternion", Q)
pagoda.OfferValueMetatable("Color", C)
