/*
 * Runs short Lua scripts against the protobuf module and checks the values and error texts that a
 * script author sees. xUnit creates the Schema fixture once for the class and passes it to the
 * constructor, which loads it into a new LuaState for each test case, so changes to messages or
 * globals do not carry over. The scripts rely on two globals set there: pb, the module under test,
 * and H, the test helpers. Many results are compared as printed text, because that shows the LL
 * and ULL suffixes and digits that a conversion to double would lose.
 */
namespace Pagoda.Lua.Tests.Protobuf;

/// <summary>The protobuf runtime's script-facing rules: defaults, exact 64-bit values, errors.</summary>
public sealed class ProtobufRuntimeTests : IClassFixture<ProtobufRuntimeTests.Schema>, IDisposable
{
    /// <summary>The test schema compiled once with protoc.</summary>
    public sealed class Schema
    {
        /// <summary>
        /// Evaluated when the fixture is constructed. Reading the path runs protoc if no other test
        /// class has done so yet.
        /// </summary>
        public string Hex { get; } = Convert.ToHexStringLower(File.ReadAllBytes(ProtobufOracleTests.DescriptorSetPath));
    }

    private readonly LuaState _lua = new();

    public ProtobufRuntimeTests(Schema schema)
    {
        _lua.OpenStandardModules();
        _lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "Protobuf"));
        // pb and H are deliberately not local, since a local would end with this chunk and the
        // test scripts run as chunks of their own. The schema must be loaded before a type name
        // can be used.
        _lua.DoString($"pb = require 'protobuf'; H = require 'pb_helpers'; H.load_hex('{schema.Hex}')");
    }

    public void Dispose() => _lua.Dispose();

    private object? Run(string code) => _lua.DoString(code)[0];

    /// <summary>
    /// Zero bytes are a valid encoding in which no field is present, so whatever is read here is a
    /// default. Decoding accepts this even though Old has a required field, id, which encoding
    /// insists on. A message field such as next has no default and reads as nil.
    /// </summary>
    [Theory]
    [InlineData("count", "-7")]
    [InlineData("name", "none")]
    [InlineData("level", "HIGH")]
    [InlineData("big", "18446744073709551615ULL")]
    [InlineData("small", "-9223372036854775808LL")]
    [InlineData("ratio", "0.25")]
    [InlineData("flag", "true")]
    [InlineData("raw", "a\u0001b")]
    [InlineData("next", "nil")]
    public void Absent_fields_answer_their_declared_defaults(string field, string expected)
        => Assert.Equal(expected, Run($"return tostring(pb.decode('pagoda.legacy.Old', '').{field})"));

    [Fact]
    public void Absent_repeated_fields_are_empty_tables_and_presence_shows_through_rawget()
    {
        // rawget bypasses the metatable, so it returns nil for an absent field while normal access
        // returns the default 0. The 5 stored in one message's list must not show up in a message
        // decoded later, which would happen if the empty default table were shared.
        Assert.Equal([0.0, true, 0.0, true], _lua.DoString("""
            local m = pb.decode("pagoda.test.All", "")
            local n = #m.r_int64
            m.r_int64[1] = 5
            return n, rawget(m, "p_int32") == nil, m.p_int32, #pb.decode("pagoda.test.All", "").r_int64 == 0
            """));
    }

    // Value given for f_<type> or r_<type>; what comes back after a round trip, printed.
    [Theory]
    [InlineData("f_int64", "-9223372036854775807LL - 1", "-9223372036854775808LL")]
    [InlineData("f_int64", "2^53", "9007199254740992")]
    [InlineData("f_int64", "9007199254740993LL", "9007199254740993LL")]
    [InlineData("f_sint64", "-9007199254740993LL", "-9007199254740993LL")]
    [InlineData("f_sint64", "9223372036854775807LL", "9223372036854775807LL")]
    [InlineData("f_uint64", "18446744073709551615ULL", "18446744073709551615ULL")]
    [InlineData("f_uint64", "2^63", "9223372036854775808ULL")]
    [InlineData("f_fixed64", "9007199254740993ULL", "9007199254740993ULL")]
    [InlineData("f_sfixed64", "-9007199254740992", "-9007199254740992")]
    [InlineData("f_int32", "-1", "-1")]
    [InlineData("f_sint32", "-2147483648", "-2147483648")]
    [InlineData("f_color", "-3", "BLUE")]
    [InlineData("f_color", "'GREEN'", "GREEN")]
    [InlineData("f_color", "7", "7")]
    [InlineData("f_float", "0.1", "0.10000000149011612")]
    public void Values_round_trip_exactly(string field, string value, string expected)
        => Assert.Equal(expected, Run($$"""
            local v = pb.decode("pagoda.test.All", pb.encode("pagoda.test.All", { {{field}} = {{value}} })).{{field}}
            return type(v) == "number" and string.format("%.17g", v) or tostring(v)
            """));

    /// <summary>
    /// Positions in decode errors count from 1. In \8\128 the tag 8 is followed by a byte that
    /// announces another, so the error lies at byte 3, just past the end. In \82\2\8 a length of 2
    /// has one byte left, and the data starts at byte 3. In \74\1\255 the tag 74 is 9 * 8 + 2,
    /// field 9 with a length, and its single byte 255 at position 3 is not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('pagoda.test.All', { f_int32 = 2^31 })", "bad argument #2 to 'protobuf.encode' (field 'f_int32' of 'pagoda.test.All': integer in [-2147483648, 2147483647] expected, got 2147483648)")]
    [InlineData("pb.encode('pagoda.test.All', { f_uint64 = -1 })", "(field 'f_uint64' of 'pagoda.test.All': integer in [0, 18446744073709551615] expected, got -1)")]
    [InlineData("pb.encode('pagoda.test.All', { f_int64 = 9223372036854775808ULL })", "integer in [-9223372036854775808, 9223372036854775807] expected, got 9223372036854775808ULL")]
    [InlineData("pb.encode('pagoda.test.All', { f_int64 = 1.5 })", "expected, got 1.5")]
    [InlineData("pb.encode('pagoda.test.All', { f_float = 1e39 })", "(field 'f_float' of 'pagoda.test.All': number in the range of a float expected, got 9.99999")]
    [InlineData("pb.encode('pagoda.test.All', { f_string = '\\255' })", "UTF-8 string expected")]
    [InlineData("pb.encode('pagoda.test.All', { f_color = 'PINK' })", "value name of enum 'pagoda.test.Color' expected, got \"PINK\"")]
    [InlineData("pb.encode('pagoda.test.All', { f_inner = 3 })", "(field 'f_inner' of 'pagoda.test.All': table expected, got 3)")]
    [InlineData("pb.encode('pagoda.test.All', { o_string = 'a', o_sint64 = 1 })", "oneof 'choice' of 'pagoda.test.All' has both")]
    [InlineData("pb.encode('pagoda.legacy.Old', {})", "(required field 'id' of 'pagoda.legacy.Old' is not set)")]
    [InlineData("pb.encode('pagoda.test.Nope', {})", "bad argument #1 to 'protobuf.encode' (unknown message type 'pagoda.test.Nope')")]
    [InlineData("pb.encode('pagoda.test.All', 'x')", "bad argument #2 to 'protobuf.encode' (table expected, got string)")]
    [InlineData("pb.decode('pagoda.test.All', {})", "bad argument #2 to 'protobuf.decode' (string expected, got table)")]
    [InlineData("pb.decode('pagoda.test.All', '\\8\\128')", "bad argument #2 to 'protobuf.decode' (pagoda.test.All: truncated varint at byte 3)")]
    [InlineData("pb.decode('pagoda.test.All', '\\82\\2\\8')", "bad argument #2 to 'protobuf.decode' (pagoda.test.All: truncated data at byte 3)")]
    [InlineData("pb.decode('pagoda.test.All', '\\74\\1\\255')", "(pagoda.test.All: invalid UTF-8 in field 'f_string' at byte 3)")]
    [InlineData("pb.load('nonsense')", "bad argument #1 to 'protobuf.load' (not a descriptor set: ")]
    [InlineData("local c = {} c.child = c pb.encode('pagoda.test.All', { f_inner = c })", "nested deeper than 100 levels (does a table contain itself?)")]
    [InlineData("pb.decode('pagoda.test.Inner', H.nest(101))", "(pagoda.test.Inner: messages nested deeper than 100 levels at byte ")]
    public void Bad_input_raises_a_lua_error_naming_function_and_argument(string code, string message)
    {
        // The prefix moves the row's code to the second line of the chunk. The check looks for the
        // text anywhere in the message, so the position in front of it does not matter.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local H = H\n" + code));
        // Passing the message to Assert.True makes a failure show the text that was raised.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
        // A .NET type name in the text would mean that a host exception reached the script
        // unconverted.
        Assert.DoesNotContain("System.", e.Message);
    }

    // Every NaN bit pattern, as float (f_float, tag 0x15) and double (f_double, tag 0x09), is the number NaN.
    [Theory]
    [InlineData("\\21\\255\\255\\255\\255")]
    [InlineData("\\21\\1\\0\\128\\127")]
    [InlineData("\\9\\255\\255\\255\\255\\255\\255\\255\\255")]
    [InlineData("\\9\\0\\0\\0\\0\\0\\0\\252\\255")]
    [InlineData("\\9\\1\\0\\0\\0\\0\\0\\240\\127")]
    public void Nan_payloads_decode_to_plain_nan(string bytes)
        => Assert.Equal("number true", Run($$"""
            local m = pb.decode("pagoda.test.All", "{{bytes}}")
            local v = rawget(m, "f_float") or rawget(m, "f_double")
            return type(v) .. " " .. tostring(v ~= v)
            """));

    /// <summary>
    /// nest(99) puts 99 messages inside the outer one. The count starts at 1 for the outer message
    /// and reaches 100, the deepest level allowed. rawget ends the loop at the message that has no
    /// child set.
    /// </summary>
    [Fact]
    public void Nesting_up_to_the_limit_decodes()
        => Assert.Equal(100.0, Run("""
            local m, depth = pb.decode("pagoda.test.Inner", H.nest(99)), 1
            while rawget(m, "child") do m, depth = m.child, depth + 1 end
            return depth
            """));

    [Fact]
    public void Errors_point_at_the_calling_script_line()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("\n\npb.encode('pagoda.test.All', { f_bool = 1 })", "caller"));
        Assert.StartsWith("caller:3: bad argument #2 to 'protobuf.encode'", e.Message);
    }

    [Fact]
    public void Decoding_into_a_message_merges_and_the_last_oneof_member_wins()
    {
        // Passing m as third argument decodes into it. The list grows from two entries to three,
        // f_inner gains s and keeps a = 4, and o_sint64 removes o_string, so rawget gives nil. The
        // two joined encodings show the same rule within one decode: o_string comes last there, so
        // "x" remains.
        Assert.Equal([3.0, "b", 2.0, null, "x", 4.0], _lua.DoString("""
            local T = "pagoda.test.All"
            local m = pb.decode(T, pb.encode(T, { r_int32 = { 1, 2 }, f_inner = { a = 4 }, o_string = "x", m_string_int64 = { a = 1 } }))
            pb.decode(T, pb.encode(T, { r_int32 = { 3 }, f_inner = { s = "b" }, o_sint64 = 2, m_string_int64 = { a = 5 } }), m)
            return #m.r_int32, m.f_inner.s, m.o_sint64, rawget(m, "o_string"), pb.decode(T, pb.encode(T, { o_sint64 = 1 }) .. pb.encode(T, { o_string = "x" })).o_string, m.f_inner.a
            """));
    }

    [Fact]
    public void Type_and_enum_describe_the_loaded_schema()
    {
        // pb.enum works in both directions, from BLUE to -3 and from 1 to RED. The fields come as
        // a list, so the script indexes them by name first. A map field reports the type map and
        // describes its key and value separately, and a oneof member carries the name of its
        // oneof.
        Assert.Equal([-3.0, "RED", "map", "int32", "pagoda.test.Inner", "choice"], _lua.DoString("""
            local t = pb.type("pagoda.test.All")
            local byname = {}
            for _, f in ipairs(t.fields) do byname[f.name] = f end
            return pb.enum("pagoda.test.Color", "BLUE"), pb.enum("pagoda.test.Color", 1), byname.m_int32_inner.type,
                byname.m_int32_inner.key.type, byname.m_int32_inner.value.type_name, byname.o_inner.oneof
            """));
    }
}
