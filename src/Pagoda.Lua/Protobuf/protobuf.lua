-- The scripts' protobuf runtime: message types built from a compiled descriptor set
-- (protoc --descriptor_set_out --include_imports, or the module `pagoda proto` writes),
-- and encode/decode between Lua tables and the protobuf wire format.
--
--   local protobuf = require "protobuf"
--   protobuf.load(descriptor_set_bytes)          -- registers every message and enum type
--   local bytes = protobuf.encode("bag.BagReply", { items = { { id = 1, count = 3 } } })
--   local msg = protobuf.decode("bag.BagReply", bytes)
--
-- Values as Lua sees them:
--   * integers are numbers; 64-bit fields give a number when the value's magnitude is at
--     most 2^53 and LuaJIT int64_t (int64, sint64, sfixed64) or uint64_t (uint64, fixed64)
--     cdata beyond, so every value is exact; encode takes numbers without a fraction or
--     such cdata, and refuses anything outside the field type's range;
--   * enums decode to their value names (a number when the value has no name, possible
--     in proto3); encode takes a name or a number;
--   * bool is a boolean, string and bytes are Lua strings (strings must be UTF-8);
--   * a nested message is a table; repeated fields are arrays; maps are tables key -> value
--     (64-bit keys beyond 2^53 are cdata, one object per value in a decoded map: look them
--     up by iterating);
--   * a oneof is its fields: at most one may be set when encoding, and decoding keeps the
--     last one read.
-- Decoded messages have a metatable that answers absent singular fields with their
-- default (proto3 zero values, proto2 [default = ...]) and absent repeated or map fields
-- with a new empty table; rawget tells what was really on the wire. Fields the type does
-- not know are kept and written again by encode (protobuf.unknown(msg) shows their bytes).
-- Decoding concatenated encodings merges them as protobuf does: singular fields take the
-- last value, nested messages merge, repeated fields append, map entries replace.
-- proto2 groups are messages too (a table per group).
-- Packed and unpacked repeated numbers are both accepted; encode packs proto3 repeated
-- numbers unless [packed = false], proto2 ones only with [packed = true].
-- Bad input raises a Lua error naming the function and argument:
--   bad argument #2 to 'protobuf.decode' (bag.BagReply: truncated data at byte 17)

local ffi = require "ffi"
local bit = require "bit"

local type, pairs, ipairs, rawget, rawset, tostring, tonumber, setmetatable, error, select =
    type, pairs, ipairs, rawget, rawset, tostring, tonumber, setmetatable, error, select
local floor, huge = math.floor, math.huge
local byte, sfind, sformat = string.byte, string.find, string.format
local concat = table.concat
local cast, istype, fstring, fcopy = ffi.cast, ffi.istype, ffi.string, ffi.copy
local band, bor, bxor, lshift, rshift, arshift = bit.band, bit.bor, bit.bxor, bit.lshift, bit.rshift, bit.arshift

ffi.cdef [[
void *memmove(void *dst, const void *src, size_t n);
typedef union { uint8_t b[8]; float f; double d; uint32_t u32; int64_t i64; uint64_t u64; } pagoda_pb_word;
]]

local C = ffi.C
local u8ptr = ffi.typeof("const uint8_t *")
local int64_t, uint64_t = ffi.typeof("int64_t"), ffi.typeof("uint64_t")
local word = ffi.new("pagoda_pb_word")

local TWO32, TWO31, TWO53 = 4294967296, 2147483648, 9007199254740992
local NAN = 0 / 0
local I_TWO53, I_NTWO53 = int64_t(TWO53), int64_t(-TWO53)

local M = {}

-- Errors ---------------------------------------------------------------------------------

local SOURCE = debug.getinfo(1, "S").source
local getinfo = debug.getinfo

-- Raises at the first caller outside this file, as a C library function would.
local function raise(msg)
    local level = 2
    while true do
        local info = getinfo(level, "S")
        if not info or info.source ~= SOURCE then break end
        level = level + 1
    end
    error(msg, level)
end

local current_fn, current_arg = "protobuf.decode", 2

local function fail(what)
    raise(sformat("bad argument #%d to '%s' (%s)", current_arg, current_fn, what))
end

local function describe(v)
    local t = type(v)
    if t == "number" then return sformat("%.17g", v) end
    if t == "cdata" then return tostring(v) end
    if t == "string" then return sformat("%q", #v > 40 and v:sub(1, 40) .. "..." or v) end
    return t
end

-- Types ----------------------------------------------------------------------------------

-- Field type codes of descriptor.proto.
local DOUBLE, FLOAT, INT64, UINT64, INT32, FIXED64, FIXED32, BOOL, STRING, GROUP, MESSAGE,
    BYTES, UINT32, ENUM, SFIXED32, SFIXED64, SINT32, SINT64 = 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18

local TYPE_NAMES = { "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
    "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64" }

-- Wire type of each field type when not packed.
local WIRE = { 1, 5, 0, 0, 0, 1, 5, 0, 2, 3, 2, 2, 0, 0, 5, 1, 0, 0 }

local messages = {} -- full name without the leading dot -> message type
local enums = {}    -- full name -> enum type
local unknowns = setmetatable({}, { __mode = "k" }) -- message table -> bytes of unknown fields

local function strip(name)
    if type(name) ~= "string" then return name end
    if byte(name, 1) == 46 then return name:sub(2) end
    return name
end

local function message_type(name, argn, fn)
    local t = messages[strip(name)]
    if t then return t end
    current_fn, current_arg = fn, argn
    if type(name) ~= "string" then fail("message type name expected, got " .. type(name)) end
    fail("unknown message type '" .. name .. "'")
end

-- Buffer for encoding ------------------------------------------------------------------

local cap = 1024
local buf = ffi.new("uint8_t[?]", cap)
local n = 0

local function grow(need)
    local size = cap
    while size < n + need do size = size * 2 end
    local nb = ffi.new("uint8_t[?]", size)
    fcopy(nb, buf, n)
    buf, cap = nb, size
end

local function put_varint(v) -- v: integral number in [0, 2^53]
    if n + 10 > cap then grow(10) end
    while v >= 128 do
        buf[n] = v % 128 + 128
        n = n + 1
        v = floor(v / 128)
    end
    buf[n] = v
    n = n + 1
end

-- A 64-bit varint given as its two 32-bit halves (numbers), hi > 0.
local function put_parts(lo, hi)
    if n + 10 > cap then grow(10) end
    for _ = 1, 4 do
        buf[n] = lo % 128 + 128
        lo = floor(lo / 128)
        n = n + 1
    end
    local v = lo + (hi % 8) * 16
    hi = floor(hi / 8)
    if hi == 0 then
        buf[n] = v
        n = n + 1
        return
    end
    buf[n] = v + 128
    n = n + 1
    while hi >= 128 do
        buf[n] = hi % 128 + 128
        hi = floor(hi / 128)
        n = n + 1
    end
    buf[n] = hi
    n = n + 1
end

-- A negative integral number in [-2^53, 0) as its 64-bit two's complement (10 bytes).
local function put_negative(v)
    local hi = floor(v / TWO32)
    put_parts(v - hi * TWO32, hi + TWO32)
end

local function put_varint64(u) -- u: uint64_t cdata
    local hi = tonumber(u / TWO32)
    if hi == 0 then return put_varint(tonumber(u)) end
    put_parts(tonumber(u % TWO32), hi)
end

local function put_bytes(s, len)
    if n + len > cap then grow(len) end
    fcopy(buf + n, s, len)
    n = n + len
end

local function put_word(len) -- the low len bytes of `word`, little endian
    if n + 8 > cap then grow(8) end
    fcopy(buf + n, word, len)
    n = n + len
end

-- Starts a length-delimited value; finish_len(start) writes its length in front of it.
local function begin_len()
    if n + 1 > cap then grow(1) end
    n = n + 1
    return n
end

local function finish_len(start)
    local len = n - start
    if len < 128 then
        buf[start - 1] = len
        return
    end
    local k, v = 1, len
    while v >= 128 do
        k = k + 1
        v = floor(v / 128)
    end
    if n + k > cap then grow(k) end
    C.memmove(buf + start + k - 1, buf + start, len)
    n = n + k - 1
    local at = start - 1
    v = len
    while v >= 128 do
        buf[at] = v % 128 + 128
        at = at + 1
        v = floor(v / 128)
    end
    buf[at] = v
end

-- Encoding values ------------------------------------------------------------------------

local encode_message -- (type, table)

local function bad_value(f, v, expected)
    fail(sformat("field '%s' of '%s': %s expected, got %s", f.name, f.owner, expected, describe(v)))
end

-- An integer in [lo, hi] given as a number; returns it.
local function check_int(f, v, lo, hi, expected)
    if type(v) ~= "number" then bad_value(f, v, expected) end
    if v ~= v or v < lo or v > hi or floor(v) ~= v then bad_value(f, v, expected) end
    return v
end

local INT64_RANGE = "integer in [-9223372036854775808, 9223372036854775807]"
local UINT64_RANGE = "integer in [0, 18446744073709551615]"

-- A signed 64-bit value: a number (exact below 2^63) or int64_t/uint64_t cdata in range.
-- Returns a number when it fits in 2^53, int64_t cdata otherwise.
local function check_i64(f, v)
    if type(v) == "number" then
        if v ~= v or v < -9223372036854775808 or v >= 9223372036854775808 or floor(v) ~= v then bad_value(f, v, INT64_RANGE) end
        if v >= -TWO53 and v <= TWO53 then return v end
        return int64_t(v)
    end
    if istype(int64_t, v) then return v end
    if istype(uint64_t, v) then
        if v > 9223372036854775807ULL then bad_value(f, v, INT64_RANGE) end
        return cast(int64_t, v)
    end
    bad_value(f, v, INT64_RANGE)
end

-- An unsigned 64-bit value; returns a number when it fits in 2^53, uint64_t cdata otherwise.
local function check_u64(f, v)
    if type(v) == "number" then
        if v ~= v or v < 0 or v >= 18446744073709551616 or floor(v) ~= v then bad_value(f, v, UINT64_RANGE) end
        if v <= TWO53 then return v end
        return uint64_t(v)
    end
    if istype(uint64_t, v) then return v end
    if istype(int64_t, v) then
        if v < 0 then bad_value(f, v, UINT64_RANGE) end
        return cast(uint64_t, v)
    end
    bad_value(f, v, UINT64_RANGE)
end

local function enum_number(f, v)
    if type(v) == "string" then
        local num = f.enum.values[v]
        if num == nil then bad_value(f, v, "value name of enum '" .. f.enum.name .. "'") end
        return num
    end
    return check_int(f, v, -TWO31, TWO31 - 1, "enum name or integer in [-2147483648, 2147483647]")
end

-- Whether bytes i..e-1 at p are well-formed UTF-8 (no overlong forms, surrogates or values
-- past U+10FFFF), as Google's parsers require of string fields.
local function utf8_ok(p, i, e)
    while i < e do
        local c = p[i]
        if c < 128 then
            i = i + 1
        else
            local k, lo, hi
            if c >= 194 and c <= 223 then k, lo, hi = 1, 128, 191
            elseif c == 224 then k, lo, hi = 2, 160, 191
            elseif (c >= 225 and c <= 236) or c == 238 or c == 239 then k, lo, hi = 2, 128, 191
            elseif c == 237 then k, lo, hi = 2, 128, 159
            elseif c == 240 then k, lo, hi = 3, 144, 191
            elseif c >= 241 and c <= 243 then k, lo, hi = 3, 128, 191
            elseif c == 244 then k, lo, hi = 3, 128, 143
            else return false end
            if i + k >= e then return false end
            local c2 = p[i + 1]
            if c2 < lo or c2 > hi then return false end
            for j = i + 2, i + k do
                local cj = p[j]
                if cj < 128 or cj > 191 then return false end
            end
            i = i + k + 1
        end
    end
    return true
end

local function valid_utf8(s)
    return utf8_ok(cast(u8ptr, s), 0, #s)
end

-- Writes one value of a scalar field type without its tag.
local function put_scalar(f, t, v)
    if t == INT32 then
        v = check_int(f, v, -TWO31, TWO31 - 1, "integer in [-2147483648, 2147483647]")
        if v >= 0 then put_varint(v) else put_negative(v) end
    elseif t == UINT32 then
        put_varint(check_int(f, v, 0, TWO32 - 1, "integer in [0, 4294967295]"))
    elseif t == SINT32 then
        v = check_int(f, v, -TWO31, TWO31 - 1, "integer in [-2147483648, 2147483647]")
        put_varint(v >= 0 and v * 2 or -v * 2 - 1)
    elseif t == BOOL then
        if type(v) ~= "boolean" then bad_value(f, v, "boolean") end
        if n + 1 > cap then grow(1) end
        buf[n] = v and 1 or 0
        n = n + 1
    elseif t == ENUM then
        v = enum_number(f, v)
        if v >= 0 then put_varint(v) else put_negative(v) end
    elseif t == INT64 then
        v = check_i64(f, v)
        if type(v) ~= "number" then put_varint64(cast(uint64_t, v))
        elseif v >= 0 then put_varint(v)
        else put_negative(v) end
    elseif t == UINT64 then
        v = check_u64(f, v)
        if type(v) == "number" then put_varint(v) else put_varint64(v) end
    elseif t == SINT64 then
        v = check_i64(f, v)
        if type(v) == "number" and v > -TWO53 / 2 and v < TWO53 / 2 then
            put_varint(v >= 0 and v * 2 or -v * 2 - 1)
        else
            local s = int64_t(v)
            put_varint64(cast(uint64_t, bxor(lshift(s, 1), arshift(s, 63))))
        end
    elseif t == DOUBLE then
        if type(v) ~= "number" then bad_value(f, v, "number") end
        word.d = v
        put_word(8)
    elseif t == FLOAT then
        if type(v) ~= "number" then bad_value(f, v, "number") end
        word.f = v
        if (word.f == huge or word.f == -huge) and v ~= huge and v ~= -huge then bad_value(f, v, "number in the range of a float") end
        put_word(4)
    elseif t == FIXED32 then
        word.u32 = check_int(f, v, 0, TWO32 - 1, "integer in [0, 4294967295]")
        put_word(4)
    elseif t == SFIXED32 then
        v = check_int(f, v, -TWO31, TWO31 - 1, "integer in [-2147483648, 2147483647]")
        word.u32 = v < 0 and v + TWO32 or v
        put_word(4)
    elseif t == FIXED64 then
        word.u64 = check_u64(f, v)
        put_word(8)
    elseif t == SFIXED64 then
        word.i64 = check_i64(f, v)
        put_word(8)
    elseif t == STRING or t == BYTES then
        if type(v) ~= "string" then bad_value(f, v, "string") end
        if t == STRING and not valid_utf8(v) then bad_value(f, v, "UTF-8 string") end
        put_varint(#v)
        put_bytes(v, #v)
    end
end

-- Whether a value of an implicit-presence (proto3) field is its default and is not written.
local function is_default(f, v)
    local t = f.type
    if t == STRING or t == BYTES then return v == "" end
    if t == BOOL then return v == false end
    if t == ENUM then return v == 0 or (type(v) == "string" and f.enum.values[v] == 0) end
    if t == DOUBLE or t == FLOAT then return v == 0 and 1 / v > 0 end
    return v == 0
end

local function put_tag(f, wire)
    local key = f.number * 8 + wire
    put_varint(key)
end

local function put_field(f, v)
    local t = f.type
    if t == MESSAGE then
        if type(v) ~= "table" then bad_value(f, v, "table") end
        put_varint(f.tag_len)
        local start = begin_len()
        encode_message(f.message, v)
        finish_len(start)
    elseif t == GROUP then
        if type(v) ~= "table" then bad_value(f, v, "table") end
        put_varint(f.tag)
        encode_message(f.message, v)
        put_varint(f.number * 8 + 4)
    else
        put_varint(f.tag)
        put_scalar(f, t, v)
    end
end

local function put_map(f, map)
    if type(map) ~= "table" then bad_value(f, map, "table") end
    local kf, vf = f.key, f.value
    for k, v in pairs(map) do
        put_varint(f.tag_len)
        local start = begin_len()
        put_field(kf, k)
        put_field(vf, v)
        finish_len(start)
    end
end

-- Nesting deeper than this is refused both ways, as Google's parsers do (and a table that
-- contains itself is caught instead of overflowing the stack).
local MAX_DEPTH = 100
local depth = 0

encode_message = function(mt, msg)
    depth = depth + 1
    if depth > MAX_DEPTH then fail(sformat("'%s' nested deeper than %d levels (does a table contain itself?)", mt.name, MAX_DEPTH)) end
    local fields = mt.list
    for i = 1, #fields do
        local f = fields[i]
        local v = rawget(msg, f.name)
        if v ~= nil then
            if f.map then
                put_map(f, v)
            elseif f.repeated then
                if type(v) ~= "table" then bad_value(f, v, "table") end
                local count = #v
                if count > 0 then
                    if f.packed then
                        put_varint(f.tag_len)
                        local start = begin_len()
                        local t = f.type
                        for j = 1, count do put_scalar(f, t, v[j]) end
                        finish_len(start)
                    else
                        for j = 1, count do put_field(f, v[j]) end
                    end
                end
            elseif not (f.implicit and is_default(f, v)) then
                put_field(f, v)
            end
        end
    end
    local oneofs = mt.oneofs
    if oneofs then
        for i = 1, #oneofs do
            local group, set = oneofs[i], nil
            for j = 1, #group do
                if rawget(msg, group[j]) ~= nil then
                    if set then fail(sformat("oneof '%s' of '%s' has both '%s' and '%s' set", group.name, mt.name, set, group[j])) end
                    set = group[j]
                end
            end
        end
    end
    local required = mt.required
    if required then
        for i = 1, #required do
            if rawget(msg, required[i]) == nil then fail(sformat("required field '%s' of '%s' is not set", required[i], mt.name)) end
        end
    end
    local extra = unknowns[msg]
    if extra then put_bytes(extra, #extra) end
    depth = depth - 1
end

-- Decoding -------------------------------------------------------------------------------

local decode_into -- (type, table, p, pos, e)

local function malformed(mt, what, pos)
    fail(sformat("%s: %s at byte %d", mt.name, what, pos + 1))
end

local cur_type -- the message being decoded, for error texts

-- Varint of any length up to 10 bytes as uint64_t cdata (the slow path).
local function varint64(p, i, e)
    local v, shift = uint64_t(0), 0
    for k = 1, 10 do
        if i >= e then malformed(cur_type, "truncated varint", i) end
        local b = p[i]
        i = i + 1
        v = bor(v, lshift(uint64_t(band(b, 127)), shift))
        if b < 128 then return v, i end
        shift = shift + 7
    end
    malformed(cur_type, "varint longer than 10 bytes", i - 1)
end

-- A varint as a number when it has at most 7 bytes (below 2^49), uint64_t cdata otherwise.
local function varint(p, i, e)
    if i >= e then malformed(cur_type, "truncated varint", i) end
    local b = p[i]
    if b < 128 then return b, i + 1 end
    local start, v, mul = i, b - 128, 128
    i = i + 1
    for k = 2, 7 do
        if i >= e then malformed(cur_type, "truncated varint", i) end
        b = p[i]
        i = i + 1
        if b < 128 then return v + b * mul, i end
        v = v + (b - 128) * mul
        mul = mul * 128
    end
    return varint64(p, start, e)
end

local function low32(v)
    if type(v) == "number" then return v % TWO32 end
    return tonumber(v % TWO32)
end

local function exact_i64(s) -- s: int64_t cdata
    if s >= I_NTWO53 and s <= I_TWO53 then return tonumber(s) end
    return s
end

-- A varint of up to 10 bytes as its two 32-bit halves (numbers); bits past the 64th are dropped.
local function varint_parts(p, i, e)
    local lo, mul, b = 0, 1, 0
    for _ = 1, 4 do
        if i >= e then malformed(cur_type, "truncated varint", i) end
        b = p[i]
        i = i + 1
        if b < 128 then return lo + b * mul, 0, i end
        lo = lo + (b - 128) * mul
        mul = mul * 128
    end
    if i >= e then malformed(cur_type, "truncated varint", i) end
    b = p[i]
    i = i + 1
    local low7 = b % 128
    lo = lo + (low7 % 16) * 268435456
    local hi = floor(low7 / 16)
    if b < 128 then return lo, hi, i end
    mul = 8
    for _ = 6, 10 do
        if i >= e then malformed(cur_type, "truncated varint", i) end
        b = p[i]
        i = i + 1
        hi = hi + (b % 128) * mul
        if b < 128 then return lo, hi % TWO32, i end
        mul = mul * 128
    end
    malformed(cur_type, "varint longer than 10 bytes", i - 1)
end

local HI_EXACT = 2097152             -- hi half below this: the value is below 2^53
local HI_NEG_EXACT = TWO32 - HI_EXACT -- hi half from this up: a negative value down to -2^53

local function u64_of(lo, hi)
    if hi < HI_EXACT or (hi == HI_EXACT and lo == 0) then return hi * TWO32 + lo end
    return uint64_t(hi) * TWO32 + lo
end

local function i64_of(lo, hi)
    if hi >= HI_NEG_EXACT then return (hi - TWO32) * TWO32 + lo end
    if hi < HI_EXACT or (hi == HI_EXACT and lo == 0) then return hi * TWO32 + lo end
    return cast(int64_t, uint64_t(hi) * TWO32 + lo)
end

-- Reads one scalar of type t at i; returns the value and the next position.
local function get_scalar(f, t, p, i, e)
    if t == INT32 or t == ENUM then
        local v
        v, i = varint(p, i, e)
        v = low32(v)
        if v >= TWO31 then v = v - TWO32 end
        return v, i
    elseif t == UINT32 then
        local v
        v, i = varint(p, i, e)
        return low32(v), i
    elseif t == BOOL then
        local v
        v, i = varint(p, i, e)
        return v ~= 0, i
    elseif t == SINT32 then
        local v
        v, i = varint(p, i, e)
        v = low32(v)
        if v % 2 == 1 then return -(v + 1) / 2, i end
        return v / 2, i
    elseif t == INT64 then
        local lo, hi
        lo, hi, i = varint_parts(p, i, e)
        return i64_of(lo, hi), i
    elseif t == UINT64 then
        local lo, hi
        lo, hi, i = varint_parts(p, i, e)
        return u64_of(lo, hi), i
    elseif t == SINT64 then
        local lo, hi
        lo, hi, i = varint_parts(p, i, e)
        if hi < HI_EXACT then
            local v = hi * TWO32 + lo
            if lo % 2 == 1 then return -(v + 1) / 2, i end
            return v / 2, i
        end
        local v = uint64_t(hi) * TWO32 + lo
        local half = cast(int64_t, rshift(v, 1))
        if v % 2 == 1 then half = -half - 1 end
        return exact_i64(half), i
    elseif t == DOUBLE or t == FIXED64 or t == SFIXED64 then
        if i + 8 > e then malformed(cur_type, "truncated data", i) end
        local lo = p[i] + p[i + 1] * 256 + p[i + 2] * 65536 + p[i + 3] * 16777216
        local hi = p[i + 4] + p[i + 5] * 256 + p[i + 6] * 65536 + p[i + 7] * 16777216
        if t == DOUBLE then
            -- A NaN's payload must not reach a Lua value: LuaJIT keeps other types in NaN
            -- bit patterns, so every NaN becomes the one NaN Lua makes.
            if hi % 2147483648 >= 2146435072 and (hi % 1048576 ~= 0 or lo ~= 0) then return NAN, i + 8 end
            fcopy(word, p + i, 8)
            return word.d, i + 8
        end
        if t == FIXED64 then return u64_of(lo, hi), i + 8 end
        return i64_of(lo, hi), i + 8
    elseif t == FLOAT or t == FIXED32 or t == SFIXED32 then
        if i + 4 > e then malformed(cur_type, "truncated data", i) end
        local v = p[i] + p[i + 1] * 256 + p[i + 2] * 65536 + p[i + 3] * 16777216
        if t == FLOAT then
            if v % 2147483648 >= 2139095040 and v % 8388608 ~= 0 then return NAN, i + 4 end -- see DOUBLE
            fcopy(word, p + i, 4)
            return word.f, i + 4
        end
        if t == SFIXED32 and v >= TWO31 then v = v - TWO32 end
        return v, i + 4
    else -- STRING, BYTES
        local len
        len, i = varint(p, i, e)
        if type(len) ~= "number" or len > e - i then malformed(cur_type, "truncated data", i) end
        if t == STRING and not utf8_ok(p, i, i + len) then malformed(cur_type, "invalid UTF-8 in field '" .. f.name .. "'", i) end
        return fstring(p + i, len), i + len
    end
end

-- Skips the value of an unknown field; returns the position after it.
local function skip(p, i, e, wire, number, depth)
    if wire == 0 then
        local _
        _, i = varint(p, i, e)
        return i
    elseif wire == 1 then
        if i + 8 > e then malformed(cur_type, "truncated data", i) end
        return i + 8
    elseif wire == 5 then
        if i + 4 > e then malformed(cur_type, "truncated data", i) end
        return i + 4
    elseif wire == 2 then
        local len
        len, i = varint(p, i, e)
        if type(len) ~= "number" or len > e - i then malformed(cur_type, "truncated data", i) end
        return i + len
    elseif wire == 3 then
        if depth > 100 then malformed(cur_type, "groups nested too deeply", i) end
        while true do
            if i >= e then malformed(cur_type, "missing end of group", i) end
            local key
            key, i = varint(p, i, e)
            local w, num
            if type(key) == "number" then w, num = key % 8, floor(key / 8)
            else w, num = tonumber(key % 8), key / 8 end
            if num == 0 then malformed(cur_type, "field number 0", i) end
            if w == 4 then
                if num ~= number then malformed(cur_type, "end of group does not match its start", i) end
                return i
            end
            i = skip(p, i, e, w, num, depth + 1)
        end
    elseif wire == 4 then
        malformed(cur_type, "unexpected end of group", i)
    end
    malformed(cur_type, "invalid wire type " .. wire, i)
end

local function new_message(mt)
    return setmetatable({}, mt.meta)
end

local function set_oneof(msg, f)
    local group = f.oneof
    if group then
        for j = 1, #group do
            local other = group[j]
            if other ~= f.name then rawset(msg, other, nil) end
        end
    end
end

local function append(list, v)
    list[#list + 1] = v
end

local function list_of(msg, f)
    local list = rawget(msg, f.name)
    if list == nil then
        list = {}
        rawset(msg, f.name, list)
    end
    return list
end

-- Closed (proto2) enums keep values without a name as unknown fields.
local function known_enum(f, v)
    return not f.closed or f.enum.names[v] ~= nil
end

local function enum_value(f, v)
    local name = f.enum.names[v]
    if name ~= nil then return name end
    return v
end

local function unknown_varint(extra, f, v)
    local saved = n
    put_varint(f.number * 8)
    if v >= 0 then put_varint(v) else put_negative(v) end
    extra[#extra + 1] = fstring(buf + saved, n - saved)
    n = saved
end

local function decode_map_entry(f, map, p, i, e)
    local kf, vf = f.key, f.value
    local k, v
    while i < e do
        local key
        key, i = varint(p, i, e)
        if type(key) ~= "number" then key = tonumber(key) end
        local w, num = key % 8, floor(key / 8)
        if num == 0 then malformed(cur_type, "field number 0", i) end
        if num == 1 and w == kf.wire then
            k, i = get_scalar(kf, kf.type, p, i, e)
        elseif num == 2 and w == vf.wire then
            if vf.type == MESSAGE then
                local len
                len, i = varint(p, i, e)
                if type(len) ~= "number" or len > e - i then malformed(cur_type, "truncated data", i) end
                if v == nil then v = new_message(vf.message) end
                decode_into(vf.message, v, p, i, i + len)
                i = i + len
            else
                v, i = get_scalar(vf, vf.type, p, i, e)
            end
        else
            i = skip(p, i, e, w, num, 0)
        end
    end
    if k == nil then
        k = kf.default
    elseif type(k) == "cdata" then
        -- 64-bit keys beyond 2^53 are cdata, distinct objects: the entry replaces the one
        -- with an equal key, as for any other key.
        for known in pairs(map) do
            if type(known) == "cdata" and known == k then
                k = known
                break
            end
        end
    end
    if v == nil then
        if vf.type == MESSAGE then v = new_message(vf.message) else v = vf.default end
    elseif vf.type == ENUM then
        v = enum_value(vf, v)
    end
    map[k] = v
end

-- Decodes fields at i..e-1 into msg; returns the position after them. A group's fields end
-- at the end-group tag of its number (`group`), which must come before e.
decode_into = function(mt, msg, p, i, e, group)
    local saved_type = cur_type
    cur_type = mt
    depth = depth + 1
    if depth > MAX_DEPTH then malformed(mt, sformat("messages nested deeper than %d levels", MAX_DEPTH), i) end
    local fields = mt.fields
    local extra
    while i < e do
        local start = i
        local key
        key, i = varint(p, i, e)
        local w, num
        if type(key) == "number" then w, num = key % 8, floor(key / 8)
        else w, num = tonumber(key % 8), tonumber(key / 8) end
        if num == 0 then malformed(mt, "field number 0", start) end
        if w == 4 and group ~= nil then
            if num ~= group then malformed(mt, "end of group does not match its start", start) end
            if extra then unknowns[msg] = (unknowns[msg] or "") .. concat(extra) end
            cur_type = saved_type
            depth = depth - 1
            return i
        end
        local f = fields[num]
        if f ~= nil and w == f.wire then
            local t = f.type
            if t == GROUP then
                if f.repeated then
                    local sub = new_message(f.message)
                    i = decode_into(f.message, sub, p, i, e, num)
                    append(list_of(msg, f), sub)
                else
                    local sub = rawget(msg, f.name)
                    if sub == nil then
                        set_oneof(msg, f)
                        sub = new_message(f.message)
                        rawset(msg, f.name, sub)
                    end
                    i = decode_into(f.message, sub, p, i, e, num)
                end
            elseif t == MESSAGE then
                local len
                len, i = varint(p, i, e)
                if type(len) ~= "number" or len > e - i then malformed(mt, "truncated data", i) end
                if f.map then
                    decode_map_entry(f, list_of(msg, f), p, i, i + len)
                elseif f.repeated then
                    local sub = new_message(f.message)
                    decode_into(f.message, sub, p, i, i + len)
                    append(list_of(msg, f), sub)
                else
                    local sub = rawget(msg, f.name)
                    if sub == nil then
                        set_oneof(msg, f)
                        sub = new_message(f.message)
                        rawset(msg, f.name, sub)
                    end
                    decode_into(f.message, sub, p, i, i + len)
                end
                i = i + len
            else
                local v
                v, i = get_scalar(f, t, p, i, e)
                if t == ENUM and not known_enum(f, v) then
                    extra = extra or {}
                    extra[#extra + 1] = fstring(p + start, i - start)
                else
                    if t == ENUM then v = enum_value(f, v) end
                    if f.repeated then
                        append(list_of(msg, f), v)
                    else
                        set_oneof(msg, f)
                        rawset(msg, f.name, v)
                    end
                end
            end
        elseif f ~= nil and w == 2 and f.packable then
            -- Packed encoding of a repeated number (accepted whatever the field declares).
            local len
            len, i = varint(p, i, e)
            if type(len) ~= "number" or len > e - i then malformed(mt, "truncated data", i) end
            local stop = i + len
            local list = list_of(msg, f)
            local t = f.type
            while i < stop do
                local v
                v, i = get_scalar(f, t, p, i, stop)
                if t == ENUM then
                    if known_enum(f, v) then
                        append(list, enum_value(f, v))
                    else
                        extra = extra or {}
                        unknown_varint(extra, f, v)
                    end
                else
                    append(list, v)
                end
            end
        else
            i = skip(p, i, e, w, num, 0)
            extra = extra or {}
            extra[#extra + 1] = fstring(p + start, i - start)
        end
    end
    if group ~= nil then malformed(mt, "missing end of group", i) end
    if extra then
        local before = unknowns[msg]
        unknowns[msg] = (before or "") .. concat(extra)
    end
    cur_type = saved_type
    depth = depth - 1
    return i
end

-- Public functions -----------------------------------------------------------------------

--- Encodes a table as a message of the named type; returns the bytes.
function M.encode(name, msg)
    local mt = message_type(name, 1, "protobuf.encode")
    current_fn, current_arg = "protobuf.encode", 2
    if type(msg) ~= "table" then fail("table expected, got " .. type(msg)) end
    n, depth = 0, 0
    encode_message(mt, msg)
    local s = fstring(buf, n)
    n = 0
    return s
end

--- Decodes bytes as a message of the named type; returns a table. A third argument merges
--- the bytes into an existing message table instead.
function M.decode(name, data, into)
    local mt = message_type(name, 1, "protobuf.decode")
    current_fn, current_arg = "protobuf.decode", 2
    if type(data) ~= "string" then fail("string expected, got " .. type(data)) end
    local msg = into
    if msg == nil then msg = new_message(mt)
    elseif type(msg) ~= "table" then
        current_arg = 3
        fail("table expected, got " .. type(msg))
    end
    cur_type, depth = mt, 0
    decode_into(mt, msg, cast(u8ptr, data), 0, #data)
    return msg
end

--- The bytes of the fields a decoded message did not know (nil when there were none).
function M.unknown(msg)
    return unknowns[msg]
end

--- An enum value's number from its name, or its name from its number.
function M.enum(name, value)
    local et = enums[strip(name)]
    if not et then
        current_fn, current_arg = "protobuf.enum", 1
        fail("unknown enum type '" .. tostring(name) .. "'")
    end
    if type(value) == "string" then return et.values[value] end
    return et.names[value]
end

--- A message type's fields: { name = ..., fields = { { name, number, type, label, type_name }... } }.
function M.type(name)
    local mt = messages[strip(name)]
    if not mt then return nil end
    local out = { name = mt.name, fields = {} }
    for i, f in ipairs(mt.list) do
        out.fields[i] = {
            name = f.name, number = f.number, type = f.map and "map" or TYPE_NAMES[f.type],
            label = f.repeated and not f.map and "repeated" or "optional",
            type_name = f.message and f.message.name or f.enum and f.enum.name or nil,
            oneof = f.oneof and f.oneof.name or nil, implicit = f.implicit or false,
        }
        if f.map then
            for _, part in ipairs({ "key", "value" }) do
                local pf = f[part]
                out.fields[i][part] = { type = TYPE_NAMES[pf.type], type_name = pf.message and pf.message.name or pf.enum and pf.enum.name or nil }
            end
        end
    end
    return out
end

-- Building types from descriptors --------------------------------------------------------

local function zero_of(t)
    if t == STRING or t == BYTES then return "" end
    if t == BOOL then return false end
    return 0
end

local function parse_default(f, text)
    local t = f.type
    if t == STRING or t == BYTES then
        if t == BYTES then
            -- protoc writes bytes defaults with C escapes.
            return (text:gsub("\\(%d%d?%d?)", function(d) return string.char(tonumber(d, 8)) end)
                :gsub("\\x(%x%x?)", function(h) return string.char(tonumber(h, 16)) end)
                :gsub("\\(.)", { n = "\n", r = "\r", t = "\t", ["\\"] = "\\", ["'"] = "'", ['"'] = '"' }))
        end
        return text
    end
    if t == BOOL then return text == "true" end
    if t == ENUM then return text end
    if t == DOUBLE or t == FLOAT then
        if text == "inf" then return huge elseif text == "-inf" then return -huge elseif text == "nan" then return 0 / 0 end
        return tonumber(text)
    end
    local neg = text:sub(1, 1) == "-"
    local digits = neg and text:sub(2) or text
    local v = tonumber(digits)
    if v and v <= TWO53 then return neg and -v or v end
    local u = uint64_t(0)
    for d in digits:gmatch("%d") do u = u * 10 + tonumber(d) end
    if neg then return -cast(int64_t, u) end
    if t == UINT64 or t == FIXED64 then return u end
    return cast(int64_t, u)
end

-- Adds the descriptors of one file (a decoded FileDescriptorProto) to the pending list.
local function collect(file, pending)
    local syntax = rawget(file, "syntax") or "proto2"
    local pkg = rawget(file, "package")
    local prefix = (pkg and pkg ~= "") and (pkg .. ".") or ""
    local function add_enum(ed, scope)
        local full = scope .. ed.name
        local et = { name = full, values = {}, names = {}, first = nil }
        for _, v in ipairs(rawget(ed, "value") or {}) do
            et.values[v.name] = v.number
            if et.names[v.number] == nil then et.names[v.number] = v.name end
            if et.first == nil then et.first = v.name end
        end
        et.closed = syntax ~= "proto3"
        enums[full] = et
    end
    local function add_message(md, scope)
        local full = scope .. md.name
        local mt = { name = full, fields = {}, list = {}, syntax = syntax, descriptor = md }
        mt.map_entry = rawget(md, "options") and rawget(md.options, "map_entry") or false
        messages[full] = mt
        pending[#pending + 1] = mt
        for _, nd in ipairs(rawget(md, "nested_type") or {}) do add_message(nd, full .. ".") end
        for _, ed in ipairs(rawget(md, "enum_type") or {}) do add_enum(ed, full .. ".") end
    end
    for _, md in ipairs(rawget(file, "message_type") or {}) do add_message(md, prefix) end
    for _, ed in ipairs(rawget(file, "enum_type") or {}) do add_enum(ed, prefix) end
end

local function scalar_or_text(t) return t ~= MESSAGE and t ~= GROUP end

local function finish(mt)
    local md = mt.descriptor
    mt.descriptor = nil
    local defaults, lazy = {}, {}
    local oneof_groups = {}
    for idx, od in ipairs(rawget(md, "oneof_decl") or {}) do oneof_groups[idx - 1] = { name = od.name } end
    for _, fd in ipairs(rawget(md, "field") or {}) do
        local t = fd.type
        local f = {
            name = fd.name, number = fd.number, type = t, owner = mt.name,
            repeated = fd.label == 3, wire = WIRE[t],
        }
        f.tag = f.number * 8 + f.wire
        f.tag_len = f.number * 8 + 2
        local tn = strip(rawget(fd, "type_name"))
        if t == MESSAGE or t == GROUP then
            f.message = messages[tn] or error("protobuf.load: unknown type '" .. tostring(tn) .. "' of field '" .. fd.name .. "'", 0)
        elseif t == ENUM then
            f.enum = enums[tn] or error("protobuf.load: unknown enum '" .. tostring(tn) .. "' of field '" .. fd.name .. "'", 0)
            f.closed = f.enum.closed
        end
        local scalar = t ~= MESSAGE and t ~= GROUP and t ~= STRING and t ~= BYTES
        f.packable = f.repeated and scalar
        local opts = rawget(fd, "options")
        local packed = opts and rawget(opts, "packed")
        if packed == nil then packed = mt.syntax == "proto3" end
        f.packed = f.packable and packed
        local proto3_optional = rawget(fd, "proto3_optional") or false
        local oi = rawget(fd, "oneof_index")
        if oi ~= nil and not proto3_optional then
            local group = oneof_groups[oi]
            group[#group + 1] = f.name
            f.oneof = group
        end
        f.implicit = mt.syntax == "proto3" and not f.repeated and scalar_or_text(t) and not proto3_optional and f.oneof == nil
        if not f.repeated and scalar_or_text(t) then
            local dv = rawget(fd, "default_value")
            if dv ~= nil then f.default = parse_default(f, dv)
            elseif t == ENUM then f.default = f.enum.names[0] and mt.syntax == "proto3" and f.enum.names[0] or f.enum.first or 0
            else f.default = zero_of(t) end
            defaults[f.name] = f.default
        elseif f.repeated then
            lazy[f.name] = true
        end
        if f.message and f.message.map_entry and f.repeated then
            local entry = f.message
            f.map = true
            f.key = entry.fields[1]
            f.value = entry.fields[2]
        end
        if fd.label == 2 then
            mt.required = mt.required or {}
            mt.required[#mt.required + 1] = f.name
        end
        mt.fields[f.number] = f
        mt.list[#mt.list + 1] = f
    end
    table.sort(mt.list, function(a, b) return a.number < b.number end)
    local groups = {}
    for i = 0, #oneof_groups do
        if oneof_groups[i] and #oneof_groups[i] > 0 then groups[#groups + 1] = oneof_groups[i] end
    end
    mt.oneofs = #groups > 0 and groups or nil
    mt.meta = {
        __index = function(t, k)
            local d = defaults[k]
            if d ~= nil then return d end
            if lazy[k] then
                local v = {}
                rawset(t, k, v)
                return v
            end
        end,
    }
end

local function build(files)
    local pending = {}
    for _, file in ipairs(files) do collect(file, pending) end
    -- Map entries first: their fields are read when the map fields are finished.
    for _, mt in ipairs(pending) do if mt.map_entry then finish(mt) end end
    for _, mt in ipairs(pending) do if not mt.map_entry then finish(mt) end end
end

-- The parts of descriptor.proto the loader reads, in the form `load` builds.
do
    local function file(pkg, msgs)
        local list = {}
        for _, m in ipairs(msgs) do
            local fields = {}
            for i = 2, #m do
                local fd = m[i]
                fields[#fields + 1] = { name = fd[1], number = fd[2], label = fd[3] and 3 or 1, type = fd[4], type_name = fd[5] }
            end
            list[#list + 1] = { name = m[1], field = fields }
        end
        return { package = pkg, syntax = "proto2", message_type = list }
    end
    local R = true
    local S, I32, B, MSG = STRING, INT32, BOOL, MESSAGE
    local P = ".google.protobuf."
    build({ file("google.protobuf", {
        { "FileDescriptorSet", { "file", 1, R, MSG, P .. "FileDescriptorProto" } },
        { "FileDescriptorProto", { "name", 1, false, S }, { "package", 2, false, S }, { "dependency", 3, R, S },
            { "message_type", 4, R, MSG, P .. "DescriptorProto" }, { "enum_type", 5, R, MSG, P .. "EnumDescriptorProto" },
            { "syntax", 12, false, S } },
        { "DescriptorProto", { "name", 1, false, S }, { "field", 2, R, MSG, P .. "FieldDescriptorProto" },
            { "nested_type", 3, R, MSG, P .. "DescriptorProto" }, { "enum_type", 4, R, MSG, P .. "EnumDescriptorProto" },
            { "options", 7, false, MSG, P .. "MessageOptions" }, { "oneof_decl", 8, R, MSG, P .. "OneofDescriptorProto" } },
        { "FieldDescriptorProto", { "name", 1, false, S }, { "number", 3, false, I32 }, { "label", 4, false, I32 },
            { "type", 5, false, I32 }, { "type_name", 6, false, S }, { "default_value", 7, false, S },
            { "options", 8, false, MSG, P .. "FieldOptions" }, { "oneof_index", 9, false, I32 },
            { "proto3_optional", 17, false, B } },
        { "OneofDescriptorProto", { "name", 1, false, S } },
        { "EnumDescriptorProto", { "name", 1, false, S }, { "value", 2, R, MSG, P .. "EnumValueDescriptorProto" } },
        { "EnumValueDescriptorProto", { "name", 1, false, S }, { "number", 2, false, I32 } },
        { "MessageOptions", { "map_entry", 7, false, B } },
        { "FieldOptions", { "packed", 2, false, B } },
    }) })
end

--- Registers every message and enum type of a compiled descriptor set (the bytes of a
--- FileDescriptorSet); returns the full names of the message types it added. Files already
--- loaded are skipped, so sets sharing imports can be loaded one after another.
local loaded_files = {}
function M.load(data)
    if type(data) ~= "string" then
        current_fn, current_arg = "protobuf.load", 1
        fail("string expected, got " .. type(data))
    end
    local ok, set = pcall(M.decode, "google.protobuf.FileDescriptorSet", data)
    if not ok then
        current_fn, current_arg = "protobuf.load", 1
        fail("not a descriptor set: " .. tostring(set))
    end
    local files, names = {}, {}
    for _, fd in ipairs(rawget(set, "file") or {}) do
        local fname = rawget(fd, "name") or ""
        if not loaded_files[fname] then
            loaded_files[fname] = true
            files[#files + 1] = fd
        end
    end
    local before = {}
    for k in pairs(messages) do before[k] = true end
    build(files)
    for k in pairs(messages) do if not before[k] then names[#names + 1] = k end end
    table.sort(names)
    return names
end

return M
