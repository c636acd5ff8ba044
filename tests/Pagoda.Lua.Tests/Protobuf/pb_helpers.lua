-- Test helpers for the protobuf runtime: a canonical dump of a message (the same text the
-- Python oracle writes), hex conversion and a random message generator of our own.
local protobuf = require "protobuf"
local ffi = require "ffi"
local int64_t, uint64_t = ffi.typeof("int64_t"), ffi.typeof("uint64_t")

local H = {}
local word = ffi.new("double[1]")

function H.hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
function H.unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end

local function int_text(v)
    if type(v) == "cdata" then return (tostring(v):gsub("U?LL$", "")) end
    return string.format("%.17g", v)
end

local dump

local function scalar(ftype, tname, v)
    if ftype == "message" or ftype == "group" then return dump(tname, v) end
    if ftype == "string" or ftype == "bytes" then return H.hex(v) end
    if ftype == "bool" then return v and "true" or "false" end
    if ftype == "double" or ftype == "float" then
        -- Google's Python parser makes every NaN its canonical one.
        if v ~= v then return "nan" end
        word[0] = v
        return H.hex(ffi.string(word, 8))
    end
    if ftype == "enum" and type(v) == "string" then v = protobuf.enum(tname, v) end
    return int_text(v)
end

local function is_zero(f, v)
    if f.type == "string" or f.type == "bytes" then return v == "" end
    if f.type == "bool" then return v == false end
    if f.type == "enum" and type(v) == "string" then return protobuf.enum(f.type_name, v) == 0 end
    return v == 0
end

dump = function(tname, msg)
    local parts = {}
    for _, f in ipairs(protobuf.type(tname).fields) do
        local v = rawget(msg, f.name)
        local text
        if v == nil then
        elseif f.type == "map" then
            local items = {}
            for k, x in pairs(v) do items[#items + 1] = { scalar(f.key.type, f.key.type_name, k), scalar(f.value.type, f.value.type_name, x) } end
            table.sort(items, function(a, b) return a[1] < b[1] or (a[1] == b[1] and a[2] < b[2]) end)
            for i, kv in ipairs(items) do items[i] = kv[1] .. "=>" .. kv[2] end
            if #items > 0 then text = "{" .. table.concat(items, ",") .. "}" end
        elseif f.label == "repeated" then
            local items = {}
            for i, x in ipairs(v) do items[i] = scalar(f.type, f.type_name, x) end
            if #items > 0 then text = "[" .. table.concat(items, ",") .. "]" end
        elseif not (f.implicit and is_zero(f, v)) then
            text = scalar(f.type, f.type_name, v)
        end
        if text then parts[#parts + 1] = f.number .. ":" .. text end
    end
    return "{" .. table.concat(parts, ",") .. "}"
end
H.dump = dump

-- Decodes each hex string; returns per message { ok, dump or error, re-encoded hex or nil }.
function H.decode_all(tname, hexes)
    local out = {}
    for i, h in ipairs(hexes) do
        local ok, msg = pcall(protobuf.decode, tname, H.unhex(h))
        if ok then
            -- Re-encoding refuses a message whose required fields did not all arrive.
            local again_ok, again = pcall(protobuf.encode, tname, msg)
            out[i] = { true, dump(tname, msg), again_ok and H.hex(again) or nil }
        else
            out[i] = { false, msg }
        end
    end
    return out
end

-- Random values --------------------------------------------------------------------------

local random = math.random

local function u64()
    return uint64_t(random(0, 4294967295)) * 4294967296 + random(0, 4294967295)
end

local function maybe_number(v, signed)
    -- Scripts may pass 64-bit values as cdata or, when exact, as numbers.
    if random() < 0.5 and v >= (signed and -9007199254740992LL or 0ULL) and v <= 9007199254740992ULL then return tonumber(v) end
    return v
end

local S64 = { -9223372036854775807LL - 1, 9223372036854775807LL, 9007199254740992LL, -9007199254740993LL, 0LL, -1LL }
local U64 = { 18446744073709551615ULL, 9007199254740993ULL, 9223372036854775808ULL, 0ULL, 1ULL }
local S32 = { -2147483648, 2147483647, 0, -1 }
local U32 = { 0, 4294967295, 2147483648 }
local CHARS = { "a", "Z", "0", " ", "é", "中", "😀", "\0" }

local function pick(list) return list[random(#list)] end

local random_message

local function value(ftype, tname, depth)
    if ftype == "int64" or ftype == "sint64" or ftype == "sfixed64" then
        if random() < 0.4 then return maybe_number(pick(S64), true) end
        if random() < 0.5 then return random(-1000, 1000) end
        return maybe_number(ffi.cast(int64_t, u64()), true)
    elseif ftype == "uint64" or ftype == "fixed64" then
        if random() < 0.4 then return maybe_number(pick(U64), false) end
        return maybe_number(u64(), false)
    elseif ftype == "int32" or ftype == "sint32" or ftype == "sfixed32" then
        if random() < 0.4 then return pick(S32) end
        return random(-2147483648, 2147483647)
    elseif ftype == "uint32" or ftype == "fixed32" then
        if random() < 0.4 then return pick(U32) end
        return random(0, 4294967295)
    elseif ftype == "bool" then
        return random() < 0.5
    elseif ftype == "float" then
        local edges = { 0, -0.0, 1 / 0, -1 / 0, 1.5, 3.4028234663852886e38, 1.401298464324817e-45 }
        if random() < 0.4 then return pick(edges) end
        local b = ffi.new("float[1]", (random() - 0.5) * 10 ^ random(-30, 30))
        return tonumber(b[0])
    elseif ftype == "double" then
        local edges = { 0, -0.0, 1 / 0, -1 / 0, 1.7976931348623157e308, 5e-324, 0.1 }
        if random() < 0.4 then return pick(edges) end
        return (random() - 0.5) * 10 ^ random(-300, 300)
    elseif ftype == "string" then
        local t = {}
        for i = 1, random(0, 8) do t[i] = pick(CHARS) end
        return table.concat(t)
    elseif ftype == "bytes" then
        local t = {}
        for i = 1, random(0, 10) do t[i] = string.char(random(0, 255)) end
        return table.concat(t)
    elseif ftype == "enum" then
        local names = {}
        for _, f in ipairs({ "COLOR_NONE", "RED", "GREEN", "BLUE", "LOW", "HIGH" }) do
            if protobuf.enum(tname, f) then names[#names + 1] = f end
        end
        local name = pick(names)
        if random() < 0.3 then return protobuf.enum(tname, name) end
        return name
    elseif ftype == "message" or ftype == "group" then
        return random_message(tname, depth + 1)
    end
    error("no random value for " .. ftype)
end

random_message = function(tname, depth)
    local msg = {}
    local info = protobuf.type(tname)
    local chosen = {}
    for _, f in ipairs(info.fields) do
        if f.oneof and chosen[f.oneof] == nil then
            local members = {}
            for _, g in ipairs(info.fields) do if g.oneof == f.oneof then members[#members + 1] = g.name end end
            chosen[f.oneof] = random() < 0.7 and pick(members) or false
        end
    end
    for _, f in ipairs(info.fields) do
        local skip
        if f.oneof then skip = chosen[f.oneof] ~= f.name else skip = f.name ~= "id" and random() < 0.45 end
        -- Deep enough: no more nested messages.
        if depth >= 2 and (f.type == "message" or f.type == "group" or (f.type == "map" and f.value.type == "message")) then skip = true end
        if not skip then
            if f.type == "map" then
                local m, seen = {}, {}
                for _ = 1, random(0, 3) do
                    local k = value(f.key.type, f.key.type_name, depth)
                    -- cdata keys are distinct objects: keep one key per value.
                    local text = scalar(f.key.type, f.key.type_name, k)
                    if seen[text] then k = nil end
                    seen[text] = true
                    local v = value(f.value.type, f.value.type_name, depth)
                    -- Python's parser turns a map's -0.0 into 0.0 (C++ keeps it): leave it out.
                    if v == 0 and (f.value.type == "double" or f.value.type == "float") then v = 0 end
                    if k ~= nil then m[k] = v end
                end
                msg[f.name] = m
            elseif f.label == "repeated" then
                local list = {}
                for i = 1, random(0, 4) do list[i] = value(f.type, f.type_name, depth) end
                msg[f.name] = list
            else
                msg[f.name] = value(f.type, f.type_name, depth)
            end
        end
    end
    return msg
end

-- Random messages of our own: per message { encoded hex, dump of the table }.
function H.random_all(tname, seed, count)
    math.randomseed(seed)
    local out = {}
    for i = 1, count do
        local msg = random_message(tname, 0)
        out[i] = { H.hex(protobuf.encode(tname, msg)), dump(tname, msg) }
    end
    return out
end

-- n Inner messages, each the child (field 4) of the one around it.
function H.nest(n)
    local s = ""
    for _ = 1, n do
        local len, v = #s, ""
        repeat
            local b = len % 128
            len = math.floor(len / 128)
            v = v .. string.char(len > 0 and b + 128 or b)
        until len == 0
        s = "\34" .. v .. s
    end
    return s
end

-- JSON in, JSON out, for the tests' calls.
local cjson = require "cjson"

function H.load_hex(h) return protobuf.load(H.unhex(h)) end

function H.decode_json(tname, json) return cjson.encode(H.decode_all(tname, cjson.decode(json))) end

function H.random_json(tname, seed, count) return cjson.encode(H.random_all(tname, seed, count)) end

return H
