/*
 * Builds random formats and values from a seed, packs them in Lua and in Python, and compares the
 * results. RandomValue makes each value in two forms, a Lua literal and a JSON object, and both
 * must stand for the same number or the comparison means nothing. The cases run as one Lua script
 * and one PythonOracle request, matched by position. Where Python refuses a case, Lua must raise
 * an argument error; otherwise the bytes must agree and integers must survive unpacking. A second
 * test pins exact error texts of struct and pb.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pagoda.Lua.Tests.Oracle;

namespace Pagoda.Lua.Tests.Libraries;

/// <summary>
/// <c>struct.pack</c> and <c>struct.unpack</c> against Python's struct on random and edge
/// values of every format letter that has a Python twin: the same bytes, or an error on both
/// sides; integers come back exact.
/// </summary>
public sealed class StructOracleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public StructOracleTests() => _lua.OpenStandardModules();

    public void Dispose() => _lua.Dispose();

    private enum Kind { Signed, Unsigned, Float, Double, Pad, Chars }

    // Our letter, Python's letter, kind, bytes.
    private static readonly (string Ours, string Python, Kind Kind, int Bytes)[] Items =
    [
        ("b", "b", Kind.Signed, 1), ("B", "B", Kind.Unsigned, 1), ("h", "h", Kind.Signed, 2), ("H", "H", Kind.Unsigned, 2),
        ("i", "i", Kind.Signed, 4), ("I", "I", Kind.Unsigned, 4), ("i2", "h", Kind.Signed, 2), ("I1", "B", Kind.Unsigned, 1),
        ("l", "q", Kind.Signed, 8), ("L", "Q", Kind.Unsigned, 8), ("T", "Q", Kind.Unsigned, 8), ("i8", "q", Kind.Signed, 8),
        ("I8", "Q", Kind.Unsigned, 8), ("f", "f", Kind.Float, 4), ("d", "d", Kind.Double, 8), ("x", "x", Kind.Pad, 1),
        ("c5", "5s", Kind.Chars, 5),
    ];

    /// <summary>
    /// Up to this size a double holds every integer exactly; 2^53 + 1 is the first it cannot.
    /// </summary>
    private static readonly Int128 TwoTo53 = (Int128)1 << 53;

    /// <summary>
    /// Integer is what unpacking must give back; null means the value is not an integer and is not
    /// compared after the round trip.
    /// </summary>
    private sealed record Value(string Lua, JsonObject Python, Int128? Integer);

    /// <summary>
    /// Chooses how a script would write v, and returns the number that the chosen literal really
    /// holds.
    /// </summary>
    private static Value IntegerValue(Int128 v, Random rng)
    {
        string lua;
        double d = (double)v;
        var exact = v;
        // Small values go as plain numbers. Larger ones become LL or ULL literals, except that
        // about a third of those a double holds exactly are written as doubles. The lowest long is
        // written as a subtraction because its digits without the minus sign do not fit a signed
        // literal.
        if (Int128.Abs(v) <= TwoTo53) lua = v.ToString();
        else if ((Int128)d == v && rng.Next(3) == 0) lua = d.ToString("R", CultureInfo.InvariantCulture);
        else if (v == long.MinValue) lua = "(-9223372036854775807LL - 1)";
        else if (v >= long.MinValue && v <= long.MaxValue) lua = v + "LL";
        else if (v >= 0 && v <= ulong.MaxValue) lua = v + "ULL";
        else
        {
            // Beyond 64 bits scripts can only write a double: its exact value is what is sent.
            lua = d.ToString("R", CultureInfo.InvariantCulture);
            // Python must get the rounded number, not v: -2^63 - 1 rounds to -2^63 as a double,
            // which fits a signed 8-byte field, while v itself would not.
            exact = (Int128)d;
        }
        return new Value(lua, new JsonObject { ["i"] = exact.ToString() }, exact);
    }

    /// <summary>
    /// Returns a number from min to max, both included. For -128 to 127 the span is 255, so r % 256
    /// is added to -128.
    /// </summary>
    private static Int128 RandomIn(Random rng, Int128 min, Int128 max)
    {
        var span = (UInt128)(max - min);
        var r = ((UInt128)(ulong)rng.NextInt64() << 64 | (ulong)rng.NextInt64()) ^ ((UInt128)(ulong)rng.Next() << 100);
        // With the widest span, span + 1 would wrap to zero and the remainder would divide by
        // zero, so r is used as it is.
        return min + (Int128)(span == UInt128.MaxValue ? r : r % (span + 1));
    }

    private static Value RandomValue(Kind kind, int bytes, Random rng)
    {
        switch (kind)
        {
            case Kind.Signed or Kind.Unsigned:
            {
                int bits = bytes * 8;
                // Int128 leaves room for 64-bit fields: 1 << 64 and the values one past either
                // limit do not overflow. One byte gives -128 to 127 signed, 0 to 255 unsigned.
                Int128 min = kind == Kind.Signed ? -((Int128)1 << (bits - 1)) : 0;
                Int128 max = kind == Kind.Signed ? ((Int128)1 << (bits - 1)) - 1 : ((Int128)1 << bits) - 1;
                // min - 1 and max + 1 lie just outside the field, to bring out refusals; the
                // values around 2^53, 2^63 and 2^64 are where the literal form changes.
                Int128[] edges = [min, max, min - 1, max + 1, 0, 1, -1, TwoTo53, TwoTo53 + 1, -TwoTo53 - 1, (Int128)1 << 63, (Int128)1 << 64, -((Int128)1 << 63) - 1];
                // About one integer field in twelve gets a fraction instead, which has no integer
                // to compare after unpacking.
                if (rng.Next(12) == 0)
                {
                    double frac = rng.Next(2) == 0 ? 0.5 : -1.25;
                    return new Value(frac.ToString("R", CultureInfo.InvariantCulture), new JsonObject { ["f"] = frac.ToString("R", CultureInfo.InvariantCulture) }, null);
                }
                return IntegerValue(rng.Next(2) == 0 ? edges[rng.Next(edges.Length)] : RandomIn(rng, min, max), rng);
            }
            case Kind.Float or Kind.Double:
            {
                // For a 4-byte float, 3.5e38 is above the largest value and 1e-46 is too small to
                // be anything but zero. Negative zero differs from zero only in its sign bit,
                // which the byte comparison sees.
                double[] edges = [0, -0.0, 1.5, float.MaxValue, 3.4028235677973366e38, 3.5e38, -3.5e38, 1e-46, 1e-300, double.MaxValue, double.PositiveInfinity, double.NegativeInfinity];
                double d = rng.Next(2) == 0 ? edges[rng.Next(edges.Length)] : (rng.NextDouble() - 0.5) * Math.Pow(2, rng.Next(-140, 140));
                // Lua has no literal for infinity, so a division by zero produces it.
                string lua = double.IsPositiveInfinity(d) ? "(1/0)" : double.IsNegativeInfinity(d) ? "(-1/0)" : "(" + d.ToString("R", CultureInfo.InvariantCulture) + ")";
                string py = double.IsPositiveInfinity(d) ? "inf" : double.IsNegativeInfinity(d) ? "-inf" : d.ToString("R", CultureInfo.InvariantCulture);
                return new Value(lua, new JsonObject { ["f"] = py }, null);
            }
            default:
            {
                // Five to eight bytes, so the string is never shorter than the c5 field but is
                // often longer.
                var b = new byte[rng.Next(5, 9)];
                rng.NextBytes(b);
                var lua = new StringBuilder("\"");
                // Decimal escapes carry any byte. Each is followed by a backslash or the closing
                // quote, so a short one such as \7 cannot swallow a digit of the next.
                foreach (var x in b) lua.Append('\\').Append(x);
                return new Value(lua.Append('"').ToString(), new JsonObject { ["s"] = Convert.ToHexStringLower(b) }, null);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pack_matches_python_struct_on_random_and_edge_values(int seed)
    {
        var rng = new Random(seed);
        var request = new JsonArray();
        var lua = new StringBuilder("local struct = require 'struct'\nlocal cases = {\n");
        // One list per case, one entry per packed value, in the order the values are passed.
        var integers = new List<List<Int128?>>();
        for (int c = 0; c < 300; c++)
        {
            // An explicit byte order also makes Python use standard sizes without alignment; its
            // native mode could insert padding.
            string order = rng.Next(2) == 0 ? "<" : ">";
            string ours = order, python = order;
            var pyValues = new JsonArray();
            var luaValues = new List<string>();
            var ints = new List<Int128?>();
            for (int k = rng.Next(1, 5); k > 0; k--)
            {
                var item = Items[rng.Next(Items.Length)];
                ours += item.Ours;
                python += item.Python;
                // Padding adds a letter to the format but takes no value and returns none, so the
                // value lists must skip it to stay aligned.
                if (item.Kind == Kind.Pad) continue;
                var v = RandomValue(item.Kind, item.Bytes, rng);
                luaValues.Add(v.Lua);
                pyValues.Add(v.Python);
                ints.Add(item.Kind is Kind.Signed or Kind.Unsigned ? v.Integer : null);
            }
            request.Add(new JsonArray(python, pyValues));
            integers.Add(ints);
            // A row holds the format, the value count, then the values from index 3. A format of
            // padding alone leaves a trailing comma, which Lua allows.
            lua.Append($"  {{ \"{ours}\", {luaValues.Count}, {string.Join(", ", luaValues)} }},\n");
        }
        // pcall keeps one refused case from ending the run. A packed case yields its bytes as hex,
        // its unpacked values as text and the type of what follows them; a refused one yields
        // false and the message. The LL or ULL suffix of 64-bit results is cut so that the digits
        // compare directly, and %.17g writes doubles without loss.
        lua.Append("""
            }
            local out = {}
            for i, c in ipairs(cases) do
                local ok, packed = pcall(struct.pack, c[1], unpack(c, 3, 2 + c[2]))
                if ok then
                    local back = { struct.unpack(c[1], packed) }
                    local parts = {}
                    for j = 1, c[2] do
                        local v = back[j]
                        if type(v) == "cdata" then parts[j] = (tostring(v):gsub("U?LL$", ""))
                        elseif type(v) == "number" then parts[j] = string.format("%.17g", v)
                        else parts[j] = "s" end
                    end
                    out[i] = { (packed:gsub(".", function(ch) return string.format("%02x", ch:byte()) end)), table.concat(parts, " "), type(back[c[2] + 1]) }
                else
                    out[i] = { false, packed }
                end
            end
            return out
            """);
        var expected = PythonOracle.Run("struct_oracle.py", request).AsArray();
        using var results = (LuaTable)_lua.DoString(lua.ToString())[0]!;
        for (int i = 0; i < expected.Count; i++)
        {
            // Lua rows count from 1, so case i is at i + 1.
            using var r = (LuaTable)results[i + 1]!;
            var want = expected[i]?.GetValue<string>();
            var what = $"case {i + 1}: {request[i]!.ToJsonString()}";
            // Null means that Python refused. Lua must then blame a numbered argument of
            // struct.pack, and the message must not show a .NET type name.
            if (want == null)
            {
                Assert.True(r[1] is false, $"{what}: Python refuses, we packed {r[1]}");
                var msg = (string)r[2]!;
                Assert.Matches(@"bad argument #\d+ to 'struct\.pack' \(", msg);
                Assert.DoesNotContain("System.", msg);
                continue;
            }
            Assert.True(r[1] is string, $"{what}: Python packs {want}, we fail with {r[2]}");
            Assert.Equal(want, (string)r[1]!);
            var back = ((string)r[2]!).Split(' ');
            var ints = integers[i];
            // Only integers are compared here, as the byte comparison already covers floats and
            // strings. Neither of those puts a space in the text, so position j still matches.
            for (int j = 0; j < ints.Count; j++)
                if (ints[j] is { } v) Assert.Equal(v.ToString(), back[j]);
        }
    }

    /// <summary>
    /// Many cases sit just past a limit: 2^31 is one above the largest 4-byte integer, and the long
    /// varint has ten continuation bytes before its last, eleven in all. In the Bc0 case the first
    /// byte announces 255 characters where two follow.
    /// </summary>
    [Theory]
    [InlineData("return require('struct').size('300000000d')", "bad argument #1 to 'struct.size' (format result too large)")]
    [InlineData("return require('struct').size('99999999999b')", "bad argument #1 to 'struct.size' (number in format too large)")]
    [InlineData("return require('struct').size('i9')", "bad argument #1 to 'struct.size' (integral size 9 is out of limits [1,8])")]
    [InlineData("return require('struct').pack('l')", "bad argument #2 to 'struct.pack' (number expected, got no value)")]
    [InlineData("return require('struct').pack('<i', 2^31)", "bad argument #2 to 'struct.pack' (integer in [-2147483648, 2147483647] expected, got 2147483648)")]
    [InlineData("return require('struct').pack('<L', -1)", "bad argument #2 to 'struct.pack' (integer in [0, 18446744073709551615] expected, got -1)")]
    [InlineData("return require('struct').pack('<l', 2^63)", "bad argument #2 to 'struct.pack' (integer in [-9223372036854775808, 9223372036854775807] expected, got 9223372036854775808)")]
    [InlineData("return require('struct').pack('<B', 1.5)", "bad argument #2 to 'struct.pack' (integer expected, got 1.5)")]
    [InlineData("return require('struct').pack('<B', 0/0)", "bad argument #2 to 'struct.pack' (integer expected, got NaN)")]
    [InlineData("return require('struct').unpack('<i', 'abcd', 9)", "bad argument #3 to 'struct.unpack' (offset past the end of the data)")]
    [InlineData("return require('struct').unpack('<b', 'abcd', 1.5)", "bad argument #3 to 'struct.unpack' (integer expected, got 1.5)")]
    [InlineData("return require('struct').unpack('<Bc0', '\\255ab')", "bad argument #2 to 'struct.unpack' (data string too short)")]
    [InlineData("return require('pb').struct_pack(print, 'i', 2^31)", "bad argument #3 to 'pb.struct_pack' (integer in [-2147483648, 2147483647] expected, got 2147483648)")]
    [InlineData("return require('pb').zig_zag_decode64(-1)", "bad argument #1 to 'pb.zig_zag_decode64' (integer in [0, 18446744073709551615] expected, got -1)")]
    [InlineData("return require('pb').varint_encoder(print, 2^64)", "bad argument #2 to 'pb.varint_encoder' (integer in [-9223372036854775808, 18446744073709551615] expected, got 18446744073709551616)")]
    [InlineData("return require('pb').varint_decoder('\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1', 0)", "bad argument #1 to 'pb.varint_decoder' (varint longer than 10 bytes)")]
    [InlineData("return require('pb').varint_decoder('\\1', 2)", "bad argument #2 to 'pb.varint_decoder' (integer in [0, 1] expected, got 2)")]
    [InlineData("return require('pb').struct_unpack('x', '')", "bad argument #1 to 'pb.struct_unpack' (format 'i', 'I', 'q', 'Q', 'f' or 'd' expected, got 'x')")]
    public void Bad_arguments_raise_lua_style_errors(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Contains(message, e.Message);
    }
}
