-- Binding internals, run once when a state is created. Managed functions never raise Lua
-- errors themselves (an error must not unwind through managed frames). With native errors a
-- native stub raises for them and the wrappers below are not needed; otherwise they return
-- the marker ERR and a message, and the wrappers raise the error in Lua.
local ERR, nativeErrors, host = ...

local error, select, type, tostring, rawget, rawset = error, select, type, tostring, rawget, rawset
local setmetatable, getmetatable, pcall, loadstring = setmetatable, getmetatable, pcall, loadstring
local traceback = debug.traceback
local gsub, find, sub = string.gsub, string.find, string.sub
local unpack, pairs = unpack, pairs

local B = {}

-- Wrapper for managed functions that return at most one value (bound members).
function B.wrap1(f)
    if nativeErrors then return f end
    return function(...)
        local r, e = f(...)
        if r == ERR then error(e, 2) end
        return r
    end
end

-- The wrapper tail-calls check, so level 2 is the calling script.
local function check(r, ...)
    if r == ERR then error((...), 2) end
    return r, ...
end

-- Wrapper for managed functions with any number of results (library functions).
function B.wrapn(f)
    if nativeErrors then return f end
    return function(...)
        return check(f(...))
    end
end

-- Message handler of every protected call from managed code: keeps the text and the stack.
function B.handler(e)
    if type(e) ~= "string" then
        local ok, s = pcall(tostring, e)
        e = ok and s or "(error object is not a string)"
    end
    return { e, traceback("", 2) }
end

-- Function by dotted name: a.b.c is the field c of the table a.b reached from the globals.
-- Fields are read with metamethods, so class-like tables resolve inherited functions.
function B.findfunc(name)
    local v = _G
    local start = 1
    while true do
        local dot = find(name, ".", start, true)
        local key = sub(name, start, (dot or 0) - 1)
        if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
        v = v[key]
        if v == nil then return nil end
        if not dot then break end
        start = dot + 1
    end
    if type(v) == "function" then return v end
    return nil
end

-- Table by dotted name, or nil.
function B.findtable(name)
    local v = _G
    for key in string.gmatch(name, "[^%.]+") do
        if type(v) ~= "table" then return nil end
        v = v[key]
    end
    if type(v) == "table" then return v end
    return nil
end

-- Table by dotted name, created (with its parents) when missing; for module tables.
function B.ensuretable(name)
    local v = _G
    for key in string.gmatch(name, "[^%.]+") do
        local n = rawget(v, key)
        if n == nil then
            n = {}
            rawset(v, key, n)
        end
        v = n
    end
    return v
end

-- 64-bit integers cross between managed code and scripts as LuaJIT's int64_t/uint64_t
-- cdata, split into two exact 32-bit halves on the way.
do
    local ffi = require "ffi"
    local int64_t, uint64_t = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
    local istype, cast, tonumber = ffi.istype, ffi.cast, tonumber
    local TWO32 = uint64_t(4294967296)

    -- (value) -> low 32 bits, high 32 bits, true for int64_t / false for uint64_t; nil for other values.
    function B.int64parts(v)
        local signed
        if istype(int64_t, v) then signed = true
        elseif istype(uint64_t, v) then signed = false
        else return nil end
        local u = cast(uint64_t, v)
        return tonumber(u % TWO32), tonumber(u / TWO32), signed
    end

    -- (low, high, signed) -> int64_t or uint64_t cdata.
    function B.int64make(lo, hi, signed)
        local u = uint64_t(hi) * TWO32 + lo
        if signed then return cast(int64_t, u) end
        return u
    end
end

function B.gettable(t, k) return t[k] end
function B.settable(t, k, v) t[k] = v end

-- Scripts read through the host's file loader: dofile, loadfile and require.
local hostload = B.wrapn(host.load)

function loadfile(name)
    local f, err = hostload(name)
    if f == nil then return nil, err end
    return f
end

function dofile(name)
    local f, err = hostload(name)
    if f == nil then error(err, 2) end
    return f()
end

local function searcher(name)
    local path = gsub(name, "%.", "/")
    local f, err, missing = hostload(path)
    if f ~= nil then return f end
    if missing then return "\n\tno script '" .. path .. "' from the file loader" end
    error(err, 0)
end

package.loaders = { package.loaders[1], searcher }
package.path = ""
package.cpath = ""

local hostprint = B.wrapn(host.print)
function print(...)
    local n = select("#", ...)
    if n == 0 then return hostprint(0) end
    local t = { ... }
    for i = 1, n do t[i] = tostring(t[i]) end
    return hostprint(n, unpack(t, 1, n))
end

-- Class tables. A record keeps the member tables of one exported class; instances are
-- userdata whose metatable is rec.mt, the class is the table rec.cls scripts see.
function B.class(name, cls, mt, base)
    local methods, getters, setters = {}, {}, {}
    local sget, sset = {}, {}
    local rec = {
        name = name, cls = cls, mt = mt, base = base,
        methods = methods, getters = getters, setters = setters, sget = sget, sset = sset,
    }

    -- Inherited members are found once through the bases and then kept in this class's tables.
    local function inherited(k)
        local b = rec.base
        while b do
            local m = b.methods[k]
            if m ~= nil then methods[k] = m return m, nil end
            local g = b.getters[k]
            if g ~= nil then getters[k] = g return nil, g end
            b = b.base
        end
        return nil, nil
    end

    local function setter(k)
        local r = rec
        while r do
            local s = r.setters[k]
            if s ~= nil then setters[k] = s return s end
            r = r.base
        end
        return nil
    end

    -- The integer indexer (this[int]) of the class or its nearest base that has one.
    local function indexer(setter)
        local r = rec
        while r do
            local f = setter and r.iset or r.iget
            if f ~= nil then return f end
            r = r.base
        end
        return nil
    end

    local function hasgetter(k, static)
        local r = rec
        while r do
            if (static and r.sget or r.getters)[k] ~= nil then return true end
            r = r.base
        end
        return false
    end

    mt.__index = function(self, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g == nil then
            m, g = inherited(k)
            if m ~= nil then return m end
            if g == nil then
                if type(k) ~= "number" then return nil end
                local ig = indexer(false)
                if ig == nil then return nil end
                local v, e = ig(self, k)
                if v == ERR then error(e, 2) end
                return v
            end
        end
        local v, e = g(self)
        if v == ERR then error(e, 2) end
        return v
    end

    mt.__newindex = function(self, k, v)
        if type(k) == "number" then
            local is = indexer(true)
            if is == nil then error(name .. " cannot be assigned by index", 2) end
            local r, e = is(self, k, v)
            if r == ERR then error(e, 2) end
            return
        end
        local s = setters[k] or setter(k)
        if s == nil then
            if hasgetter(k, false) then
                error("property " .. name .. "." .. tostring(k) .. " is read-only", 2)
            end
            error("field or property " .. tostring(k) .. " does not exist in " .. name, 2)
        end
        local r, e = s(self, v)
        if r == ERR then error(e, 2) end
    end

    local cmt = {}
    cmt.__index = function(_, k)
        local g = sget[k]
        if g ~= nil then
            local v, e = g()
            if v == ERR then error(e, 2) end
            return v
        end
        local b = rec.base
        if b ~= nil then return b.cls[k] end
        return nil
    end
    cmt.__newindex = function(t, k, v)
        local r = rec
        while r do
            local s = r.sset[k]
            if s ~= nil then
                local ok, e = s(v)
                if ok == ERR then error(e, 2) end
                return
            end
            r = r.base
        end
        if hasgetter(k, true) then
            error("property " .. name .. "." .. tostring(k) .. " is read-only", 2)
        end
        rawset(t, k, v)
    end
    cmt.__tostring = function() return "class " .. name end
    setmetatable(cls, cmt)
    return rec
end

function B.method(rec, name, f, wrapped)
    local w = wrapped and f or B.wrap1(f)
    rec.methods[name] = w
    rawset(rec.cls, name, w)
end

function B.indexer(rec, getter, setter)
    rec.iget = getter
    rec.iset = setter
end

function B.property(rec, name, getter, setter, static)
    if static then
        rec.sget[name] = getter
        rec.sset[name] = setter
    else
        rec.getters[name] = getter
        rec.setters[name] = setter
    end
end

-- The metatable of inline userdata (an object's bytes held in the userdata, see InlineForm):
-- the methods in fast read the bytes; anything else first makes the object (promote switches
-- the userdata to the class's own metatable) and then goes the class's way. When fast holds
-- every key of the class (methodsonly), it is the index itself.
function B.inline(rec, fast, promote, methodsonly)
    local cmt = rec.mt
    local index, newindex = cmt.__index, cmt.__newindex
    local mt = {}
    if methodsonly then
        mt.__index = fast
    else
        mt.__index = function(self, k)
            local f = fast[k]
            if f ~= nil then return f end
            promote(self)
            return index(self, k)
        end
    end
    mt.__newindex = function(self, k, v)
        promote(self)
        return newindex(self, k, v)
    end
    -- __eq and __tostring are the shared ones (Lua compares with __eq only when both sides
    -- have the same one); they make the object themselves. The others make it first.
    for k, f in pairs(cmt) do
        if k == "__eq" or k == "__tostring" then
            mt[k] = f
        elseif k ~= "__index" and k ~= "__newindex" and k ~= "__gc" then
            mt[k] = function(a, b, ...)
                promote(a, b)
                return f(a, b, ...)
            end
        end
    end
    return mt
end

-- Value types crossing as tables get their metatable from here; scripts (the prelude) set it.
local valuemt, valueids = {}, {}
B.valuemt = valuemt

local pagoda = {}
-- Metatables the prelude (or scripts) offer for value types, attached whenever the host
-- registers a value type of that name, before or after.
pagoda.ValueClasses = {}

function B.valuetype(id, name)
    valueids[name] = id
    local mt = pagoda.ValueClasses[name]
    if mt ~= nil then valuemt[id] = mt end
end

function pagoda.HasValueType(name) return valueids[name] ~= nil end

function pagoda.SetValueMetatable(name, mt)
    local id = valueids[name]
    if id == nil then error("no value type named " .. tostring(name), 2) end
    valuemt[id] = mt
end

-- Offers mt for the value type name: attached now if registered, or when it is registered.
function pagoda.OfferValueMetatable(name, mt)
    pagoda.ValueClasses[name] = mt
    local id = valueids[name]
    if id ~= nil then valuemt[id] = mt end
end
function pagoda.GetValueMetatable(name)
    local id = valueids[name]
    return id and valuemt[id]
end
pagoda.ReportError = B.wrapn(host.report)
package.loaded.pagoda = pagoda
B.pagoda = pagoda

return B
