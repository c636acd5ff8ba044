/*
 * Runs Lua scripts against the cjson, cjson.safe, lpeg, struct and pb modules and compares what
 * they return with exact values. xUnit builds a new instance for each test case, so the
 * constructor opens the modules on a fresh LuaState that Dispose closes, and nothing a script
 * leaves behind reaches another case. Results arrive as a list in the order of the Lua return
 * statement, with numbers as double and nil as null, which is why the expected values are written
 * as 1.0 or 3.0. Byte strings are written as Lua decimal escapes, with the backslash doubled where
 * the C# literal is not raw.
 */
namespace Pagoda.Lua.Tests;

/// <summary>The native and managed modules scripts require: each round-trips values from Lua.</summary>
public sealed class ModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ModuleTests()
    {
        _lua.OpenStandardModules();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Keeps the first returned value and drops the rest, so scripts that return several values
    /// call DoString directly.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code)[0];

    [Fact]
    public void Cjson_encodes_and_decodes()
    {
        // The table is checked by decoding it again, because Lua leaves the order of its keys, and
        // so the JSON text, open. Exact text is compared for a lone string: q" must come out
        // quoted with its inner quote escaped.
        var r = _lua.DoString("""
            local cjson = require "cjson"
            local s = cjson.encode({ a = 1, list = { 1, 2, "x" }, flag = true })
            local t = cjson.decode(s)
            return t.a, #t.list, t.list[3], t.flag, cjson.encode("q\"")
            """);
        Assert.Equal([1.0, 3.0, "x", true, "\"q\\\"\""], r);
        Assert.Throws<LuaScriptException>(() => Run("return require('cjson').decode('{bad')"));
    }

    [Fact]
    public void Cjson_safe_returns_nil_and_error_instead_of_raising()
    {
        // The script reads both results of the failed call, nil and then the error, and afterwards
        // decodes [10] to show that the same module still returns ordinary values.
        var r = _lua.DoString("""
            local safe = require "cjson.safe"
            local v, err = safe.decode("{bad")
            return v, type(err), safe.decode('[10]')[1]
            """);
        Assert.Equal([null, "string", 10.0], r);
    }

    [Fact]
    public void Lpeg_matches_and_captures()
    {
        // Ct gathers the three C captures of "12,345,6" into one table. A pattern without captures
        // returns the position after the match instead, so "ab" against "abc" gives 3.
        var r = _lua.DoString("""
            local lpeg = require "lpeg"
            local digits = lpeg.C(lpeg.R("09")^1)
            local list = lpeg.Ct(digits * ("," * digits)^0)
            local t = list:match("12,345,6")
            return #t, t[2], lpeg.match(lpeg.P("ab"), "abc")
            """);
        Assert.Equal([3.0, "345", 3.0], r);
    }

    /// <summary>
    /// A row holds a format, the Lua expressions to pack and the bytes they must give. In
    /// little-endian order 513 = 2 * 256 + 1 becomes \1\2, and in big-endian order 258 = 1 * 256 +
    /// 2 gives the same bytes. The x code writes a zero byte and takes no value, and !4 puts three
    /// padding bytes after b so that i starts at a multiple of 4.
    /// </summary>
    [Theory]
    [InlineData("<i", "-5", "\\251\\255\\255\\255")]
    [InlineData(">H", "258", "\\1\\2")]
    [InlineData("<bB", "-1, 255", "\\255\\255")]
    [InlineData("<h", "-2", "\\254\\255")]
    [InlineData("<I2", "513", "\\1\\2")]
    [InlineData(">l", "1", "\\0\\0\\0\\0\\0\\0\\0\\1")]
    [InlineData(">f", "1", "\\63\\128\\0\\0")]
    [InlineData("<d", "0.5", "\\0\\0\\0\\0\\0\\0\\224\\63")]
    [InlineData("s", "'hi'", "hi\\0")]
    [InlineData("z", "'hi'", "hi\\0")]
    [InlineData("c3", "'abcdef'", "abc")]
    [InlineData("<xB", "7", "\\0\\7")]
    [InlineData("<3B", "1, 2, 3", "\\1\\2\\3")]
    [InlineData("!4<bi", "1, 2", "\\1\\0\\0\\0\\2\\0\\0\\0")]
    public void Struct_packs_to_the_expected_bytes_and_unpacks_back(string fmt, string values, string expected)
    {
        // The doubled braces insert the C# arguments, which leaves single braces free for Lua
        // tables. Unpacking returns the values followed by the next read position, so the entry at
        // n + 1 must be #packed + 1. The c3 case shortens the wanted string first, since packing
        // 'abcdef' keeps just three characters.
        var r = _lua.DoString($$"""
            local struct = require "struct"
            local packed = struct.pack("{{fmt}}", {{values}})
            local back = { struct.unpack("{{fmt}}", packed) }
            local n = select("#", {{values}})
            local same = true
            local orig = { {{values}} }
            for i = 1, n do
                local want = orig[i]
                if type(want) == "string" and "{{fmt}}" == "c3" then want = want:sub(1, 3) end
                if back[i] ~= want then same = false end
            end
            return packed == "{{expected}}", same, back[n + 1] == #packed + 1
            """);
        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void Struct_size_and_errors()
    {
        // Without alignment the sizes add up: 1 + 2 + 4 = 7.
        Assert.Equal(7.0, Run("return require('struct').size('<bhi')"));
        // Alignment to 4 adds three bytes between b and i: 1 + 3 + 4 = 8.
        Assert.Equal(8.0, Run("return require('struct').size('!4bi')"));
        var e = Assert.Throws<LuaScriptException>(() => Run("return require('struct').unpack('<i', 'ab')"));
        Assert.Contains("data string too short", e.Message);
        // The length of an s item depends on its data, so size has to raise an error instead of
        // returning a number.
        e = Assert.Throws<LuaScriptException>(() => Run("return require('struct').size('s')"));
        Assert.Contains("variable size", e.Message);
        // c0 takes its length from the number read just before it. B reads 3, c0 then reads "abc",
        // the 3 itself is not returned, and 5 is the position of the unread X.
        Assert.Equal(["abc", 5.0], _lua.DoString("return require('struct').unpack('<Bc0', '\\3abcX')"));
    }

    /// <summary>
    /// Seven bits go into a byte, lowest group first, and 128 is added while more follow. For 300
    /// the low group is 44, written as 172, and the rest is 2. For 4294967296 four zero groups
    /// cover 28 bits, which leaves 16 for the fifth byte.
    /// </summary>
    [Theory]
    [InlineData(0, "\\0")]
    [InlineData(1, "\\1")]
    [InlineData(300, "\\172\\2")]
    [InlineData(4294967296, "\\128\\128\\128\\128\\16")]
    public void Pb_varints_round_trip(double value, string bytes)
    {
        // The X in front proves that the decoder honours its start offset, which counts from 0:
        // offset 1 skips one byte.
        var r = _lua.DoString($$"""
            local pb = require "pb"
            local parts = {}
            pb.varint_encoder(function(s) parts[#parts + 1] = s end, {{value}})
            local enc = table.concat(parts)
            local v, pos = pb.varint_decoder("X" .. enc, 1)
            return enc == "{{bytes}}", v, pos
            """);
        // The wanted end offset is the skipped byte plus the length of the varint, counted by
        // splitting the escape text at its backslashes. The row for 300 has two bytes, so 3 is
        // expected.
        Assert.Equal([true, value, 1.0 + bytes.Split('\\', StringSplitOptions.RemoveEmptyEntries).Length], r);
    }

    [Fact]
    public void Pb_signed_zigzag_fixed_and_buffer()
    {
        // As a signed varint -1 takes ten bytes, hence the length of 10 before the buffer is
        // cleared. The four packed values then lie at offsets 0, 4, 12 and 16 and end at 24, so
        // the unpack offsets must change with the order or types of the struct_pack calls. Zigzag
        // maps -1 to 1 and -2 to 3, and read_tag returns the raw tag byte with the offset after
        // it.
        var r = _lua.DoString("""
            local pb = require "pb"
            local buf = pb.new_iostring()
            pb.signed_varint_encoder(function(s) buf:write(s) end, -1)
            local neg = pb.signed_varint_decoder(tostring(buf), 0)
            local len = #buf
            buf:clear()
            pb.struct_pack(function(s) buf:write(s) end, "I", 0xdeadbeef)
            pb.struct_pack(function(s) buf:write(s) end, "d", -2.25)
            pb.struct_pack(function(s) buf:write(s) end, "f", 1.5)
            pb.struct_pack(function(s) buf:write(s) end, "q", -3)
            local s = tostring(buf)
            local tag, tpos = pb.read_tag("\8\150\1", 0)
            return neg, len,
                pb.struct_unpack("I", s, 0), pb.struct_unpack("d", s, 4), pb.struct_unpack("f", s, 12), pb.struct_unpack("q", s, 16),
                pb.zig_zag_encode32(-1), pb.zig_zag_decode32(1), pb.zig_zag_encode64(-2), pb.zig_zag_decode64(4),
                tag, tpos, buf:sub(1, 4) == s:sub(1, 4), #buf
            """);
        Assert.Equal([-1.0, 10.0, (double)0xdeadbeef, -2.25, 1.5, -3.0, 1.0, -1.0, 3.0, 2.0, "\b", 1.0, true, 24.0], r);
        // Byte 128 announces a further byte that does not exist.
        var e = Assert.Throws<LuaScriptException>(() => Run("return require('pb').varint_decoder('\\128', 0)"));
        Assert.Contains("bad argument #1 to 'pb.varint_decoder' (varint cut short)", e.Message);
    }

    // Each line: an expression of pb and the exact value it must give, printed by LuaJIT.
    [Theory]
    [InlineData("pb.zig_zag_encode64(-9223372036854775807LL - 1)", "18446744073709551615ULL")]
    [InlineData("pb.zig_zag_encode64(9223372036854775807LL)", "18446744073709551614ULL")]
    [InlineData("pb.zig_zag_decode64(18446744073709551615ULL)", "-9223372036854775808LL")]
    [InlineData("pb.zig_zag_decode64(2^63)", "4611686018427387904LL")]
    [InlineData("pb.zig_zag_decode64(2^62 * 2 + 2^62)", "6917529027641081856LL")]
    [InlineData("pb.zig_zag_decode64(18014398509481985ULL)", "-9007199254740993LL")]
    [InlineData("pb.zig_zag_decode64(18014398509481983ULL)", "-9007199254740992")]
    [InlineData("pb.zig_zag_encode64(-9007199254740993LL)", "18014398509481985ULL")]
    [InlineData("pb.zig_zag_encode32(-2147483648)", "4294967295")]
    [InlineData("pb.zig_zag_decode32(4294967295)", "-2147483648")]
    [InlineData("enc(pb.varint_encoder, 18446744073709551615ULL)", "ffffffffffffffffff01")]
    [InlineData("enc(pb.varint_encoder, -1)", "ffffffffffffffffff01")]
    [InlineData("enc(pb.signed_varint_encoder, -9007199254740993LL)", "ffffffffffffffef ff01")]
    [InlineData("pb.varint_decoder('\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1', 0)", "18446744073709551615ULL")]
    [InlineData("pb.varint_decoder('\\255\\255\\255\\255\\255\\255\\255\\255\\255\\2', 0)", "9223372036854775807ULL")]
    [InlineData("pb.signed_varint_decoder('\\255\\255\\255\\255\\255\\255\\255\\239\\255\\1', 0)", "-9007199254740993LL")]
    [InlineData("pb.struct_unpack('Q', '\\255\\255\\255\\255\\255\\255\\255\\255', 0)", "18446744073709551615ULL")]
    [InlineData("pb.struct_unpack('q', '\\1\\0\\0\\0\\0\\0\\32\\128', 0)", "-9214364837600034815LL")]
    [InlineData("enc(function(w, v) pb.struct_pack(w, 'q', v) end, -9214364837600034815LL)", "01000000000020 80")]
    public void Pb_64_bit_values_are_exact(string expr, string expected)
    {
        // The number format and the LL or ULL suffix are part of the check: -9007199254740992
        // comes back as a plain number, while -9007199254740993, which a double cannot hold, must
        // be a 64-bit integer. Assigning to v drops any second result, such as a decoder's end
        // offset. The parentheses around gsub drop its replacement count in the same way.
        var r = _lua.DoString($$"""
            local pb = require "pb"
            local function enc(f, v)
                local parts = {}
                f(function(s) parts[#parts + 1] = s end, v)
                return (table.concat(parts):gsub(".", function(c) return string.format("%02x", c:byte()) end))
            end
            local v = {{expr}}
            return type(v) == "number" and string.format("%.17g", v) or tostring(v)
            """);
        // Spaces in the expected text are ignored, as enc prints none.
        Assert.Equal(expected.Replace(" ", ""), r[0]);
    }

    [Fact]
    public void Modules_can_be_opened_step_by_step_into_the_loaded_table()
    {
        // A separate state is needed because the constructor has already opened the modules in the
        // shared one.
        using var lua = new LuaState();
        // require looks in this table before it searches for a module. The table stays on the
        // stack while the libraries are added: a pushed library sits at -1, the table at -2, and
        // SetField pops the library again, so the same index fits the next one.
        lua.PushRegistryField("_LOADED");
        lua.PushOpenedLibrary(NativeModules.CJson, "cjson");
        lua.SetField(-2, "cjson");
        lua.PushOpenedLibrary(NativeModules.CJsonSafe, "cjson.safe");
        lua.SetField(-2, "cjson.safe");
        // Drops the table, so that the final check of Top measures what DoString itself leaves on
        // the stack.
        lua.Top = 0;
        Assert.Equal(["[1,2]", true], lua.DoString("return require('cjson').encode({1, 2}), require('cjson.safe').decode('x') == nil"));
        Assert.Equal(0, lua.Top);
    }
}
