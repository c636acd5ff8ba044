/*
 * Runs small Lua scripts against the registered network classes and checks what crosses the
 * border: ByteBuffer's encodings and errors, the singleton, and the cipher functions. Each test
 * passes code to Run, which adds a hex helper in front and returns the script's results as
 * objects, with Lua numbers as doubles. The middle tests compare the ways a received message can
 * reach a function, as a ByteBuffer object, as a TransientObject around one, or as raw bytes
 * through TryCallInline, and require that a script cannot tell them apart.
 */
using System.Text;
using Pagoda.Lua;

namespace Pagoda.Framework.Tests.Net;

/// <summary>The channel's classes as the scripts see them, in a real Lua state.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetScriptExportsTests : IDisposable
{
    private readonly EngineTestHost _host;
    /// <summary>
    /// A separate Lua state for each test, so globals such as kept, calls and last do not carry
    /// over.
    /// </summary>
    private readonly LuaState _lua = new();

    public NetScriptExportsTests()
    {
        PackTestEnv.UseAppSettings();
        _host = new EngineTestHost();
        // The classes must be registered before a script names them; an unregistered name is
        // simply nil in Lua.
        NetLuaExports.Register(_lua.Registry);
    }

    public void Dispose()
    {
        // The Lua state is closed first, while the engine host is still there.
        _lua.Dispose();
        _host.Dispose();
    }

    // Byte strings come back as hex, so no text decoding stands between them and the test.
    private object?[] Run(string code) => _lua.DoString(
        "local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end\n" + code);

    [Fact]
    public void ScriptsWriteTheWireEncodings()
    {
        var r = Run("""
            local bb = ByteBuffer.New()
            bb:WriteInt(1) bb:WriteShort(0x0102) bb:WriteFloat(1.0)
            local first = bb:ToBytes()
            bb:WriteString("阿斯特") bb:WriteByte(255) bb:WriteLong(-2) bb:WriteDouble(0.5) bb:WriteBytes("xyz") bb:WriteBuffer("")
            bb:Flush()
            return hex(first), hex(bb:ToBytes())
            """);
        // Integers are little-endian but floats are big-endian: 1 is 01000000, 0x0102 is 0201, and
        // 1.0 is 3F800000. Taking the bytes does not end the writing, since the later values
        // follow these in the second result.
        Assert.Equal("0100000002013F800000", r[0]);
        var expected = new List<byte>(Convert.FromHexString("0100000002013F800000"));
        // A string carries a two-byte count of its UTF-8 bytes, not its characters: three
        // characters of three bytes each give 9.
        expected.AddRange([9, 0]);
        expected.AddRange(Encoding.UTF8.GetBytes("阿斯特"));
        expected.Add(255);
        expected.AddRange(BitConverter.GetBytes(-2L));
        expected.AddRange(Convert.FromHexString("3FE0000000000000"));
        // WriteBytes and WriteBuffer put a four-byte count in front, so "xyz" takes seven bytes
        // and an empty buffer still takes four.
        expected.AddRange([3, 0, 0, 0, (byte)'x', (byte)'y', (byte)'z', 0, 0, 0, 0]);
        Assert.Equal(Convert.ToHexString(expected.ToArray()), r[1]);
    }

    /// <summary>
    /// Reads back in the order of writing. The last ReadInt takes the count that WriteBytes put
    /// before "ab", giving 2; ReadBuffer then returns the rest without looking for a count, and
    /// ReadBytes finds nothing left. Closing the writer does not touch the reader, which was made
    /// over the bytes ToBytes returned.
    /// </summary>
    [Fact]
    public void ScriptsReadWhatTheyWrote()
    {
        var r = Run("""
            local w = ByteBuffer.New()
            w:WriteInt(-7) w:WriteShort(65535) w:WriteString("名字") w:WriteFloat(2.5) w:WriteDouble(-1.25) w:WriteLong(1234567890123) w:WriteByte(9)
            w:WriteBytes("ab")
            local r = ByteBuffer.New(w:ToBytes())
            w:Close()
            return r:ReadInt(), r:ReadShort(), r:ReadString(), r:ReadFloat(), r:ReadDouble(), r:ReadLong(), r:ReadByte(), r:ReadInt(), hex(r:ReadBuffer()), hex(r:ReadBytes())
            """);
        Assert.Equal([-7.0, 65535.0, "名字", 2.5, -1.25, 1234567890123.0, 9.0, 2.0], r[..8]);
        Assert.Equal("6162", r[8]);
        Assert.Equal("", r[9]);
    }

    [Theory]
    [InlineData("0300616263", "616263")]                 // "abc"
    [InlineData("0600E5908DE5AD97", "E5908DE5AD97")]     // "名字"
    [InlineData("0300610062", "610062")]                 // a zero byte is a byte like any other
    [InlineData("030061FF62", "61EFBFBD62")]             // not UTF-8: decoded, the bad byte replaced
    [InlineData("0500616263", "616263")]                 // the count runs past the end: what is left
    [InlineData("0000", "")]
    public void ReadString_gives_the_script_the_decoded_text_as_utf8(string wire, string bytes)
    {
        // Writes each byte as a three-digit decimal escape. With fewer digits, a following digit
        // character would be read as part of the escape.
        var literal = string.Concat(Convert.FromHexString(wire).Select(b => "\\" + b.ToString("D3")));
        var r = Run($"local b = ByteBuffer.New('{literal}') return hex(b:ReadString())");
        Assert.Equal(bytes, r[0]);
        // Reads the same bytes in C# as well, so the script's text and the managed text must
        // agree, including the replacement character EFBFBD for a bad byte.
        Assert.Equal(bytes, Convert.ToHexString(Encoding.UTF8.GetBytes(new ByteBuffer(Convert.FromHexString(wire)).ReadString())));
    }

    [Theory]
    [InlineData("ByteBuffer.New(1, 2)", ByteBuffer.CtorArgumentsError)]
    [InlineData("ByteBuffer.New('a', 'b')", ByteBuffer.CtorArgumentsError)]
    [InlineData("ByteBuffer.New(5)", "bad argument #1 to 'ByteBuffer.New' (string expected, got number)")]
    [InlineData("ByteBuffer.New({})", "bad argument #1 to 'ByteBuffer.New' (string expected, got table)")]
    public void OtherConstructorCallsRaiseScriptErrors(string call, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run($"local b = {call} return b"));
        Assert.Equal("chunk:2: " + message, e.Message);
    }

    [Theory]
    [InlineData("local b = ByteBuffer.New('') return b:ReadInt()", "EndOfStream")]
    [InlineData("local b = ByteBuffer.New('') return b:ReadString()", "EndOfStream")]
    [InlineData("local b = ByteBuffer.New('abc') b:WriteInt(1)", "no writer")]
    [InlineData("local b = ByteBuffer.New() return b:ReadInt()", "no reader")]
    [InlineData("local b = ByteBuffer.New(nil) return b:ReadByte()", "no reader")]
    [InlineData("local b = ByteBuffer.New() b:WriteBytes(nil)", "")]
    [InlineData("local b = ByteBuffer.New() b:WriteString(string.rep('x', 65536))", "65")]
    [InlineData("local b = ByteBuffer.New() b:Close() b:WriteInt(1)", "ByteBuffer")]
    public void BufferFaultsReachTheScriptAsErrors(string code, string part)
    {
        // Looks in the full text of the exception, inner ones included, since the part may come
        // from the managed error beneath the script error. An empty part asks just that an error
        // is raised. The 65536-byte string is one more than a two-byte count can hold.
        var e = Assert.ThrowsAny<LuaScriptException>(() => Run(code));
        Assert.Contains(part, e.ToString());
    }

    // A received message's buffer crosses as its bytes (no managed object until one is needed);
    // whatever the script does with it must come out as with a buffer made over the same bytes.
    [Theory]
    [InlineData("return bb:ReadInt(), bb:ReadShort(), bb:ReadString(), bb:ReadFloat(), bb:ReadDouble(), bb:ReadLong(), bb:ReadByte(), hex(bb:ReadBuffer()), hex(bb:ReadBytes())")]
    [InlineData("bb:ReadLong() bb:ReadLong() bb:ReadLong() bb:ReadLong() return bb:ReadLong()")]
    [InlineData("bb:ReadLong() bb:ReadLong() bb:ReadLong() bb:ReadLong() bb:ReadShort() return bb:ReadString()")]
    [InlineData("return bb:ReadInt(), tostring(bb), bb:ReadShort(), bb:ReadString()")]
    [InlineData("return bb:ReadInt(), bb == bb, rawequal(bb, bb), type(bb), bb:ReadShort()")]
    [InlineData("bb:Close() return bb:ReadInt()")]
    [InlineData("bb:ReadInt() bb:WriteInt(1)")]
    [InlineData("return bb:ToBytes()")]
    [InlineData("local f = bb.ReadInt return f(bb), ByteBuffer.ReadShort(bb), ByteBuffer.ReadString(bb)")]
    [InlineData("return bb:ReadInt(1)")]
    [InlineData("return bb.ReadInt()")]
    [InlineData("return bb.ReadString(5)")]
    [InlineData("return bb.Nothing, bb:ReadInt()")]
    [InlineData("bb.x = 1")]
    [InlineData("local t = {} t[bb] = bb:ReadInt() return t[bb], next(t) == bb")]
    [InlineData("bb:ReadInt() local copy = ByteBuffer.New(bb:ReadBytes()) return copy:ReadShort(), copy:ReadString()")]
    public void A_received_buffer_reads_and_fails_as_a_buffer_over_the_same_bytes(string code)
    {
        // The body is 35 bytes: 4, 2, 2 + 6, 4, 8, 8 and 1. Four ReadLong calls use 32, so a fifth
        // fails with 3 left, and after one more ReadShort a ReadString lacks a byte for its count.
        // These are the cases that read past the end.
        var w = new ByteBuffer();
        w.WriteInt(-7); w.WriteShort(65535); w.WriteString("名字"); w.WriteFloat(2.5f); w.WriteDouble(-1.25);
        w.WriteLong(1234567890123); w.WriteByte(9);
        var body = w.ToBytes();
        // The snippet takes the place of CODE and runs under pcall, so a failure becomes a result
        // that can be compared like any other. Counting with select keeps nil results, and
        // tostring turns each value into text, error messages included.
        Run("""
            function run(id, bb)
                local function pack(...) return { n = select("#", ...), ... } end
                local r = pack(pcall(function() CODE end))
                for i = 1, r.n do r[i] = tostring(r[i]) end
                last = id .. "|" .. table.concat(r, "|", 1, r.n)
            end
            """.Replace("CODE", code));
        using var run = _lua.GetFunction("run")!;
        run.Call(7, new ByteBuffer(body));
        // The plain ByteBuffer object sets the standard; the transient form must give the same
        // text, results and errors alike.
        var ordinary = (string)_lua.DoString("return last")[0]!;
        run.Call(7, new TransientObject(new ByteBuffer(body)));
        Assert.Equal(ordinary, (string)_lua.DoString("return last")[0]!);
        // As the channel hands a message over: the bytes in a larger block, the cursor past the
        // number; straight from the bytes it must read and fail as the buffer over them does.
        var block = new byte[] { 0xAA, 0xBB, 0, 0, 0, 7 }.Concat(body).Concat(new byte[] { 0xCC }).ToArray();
        run.Call(7, new ByteBuffer(block, 2, 4 + body.Length, 4));
        var framed = (string)_lua.DoString("return last")[0]!;
        Assert.True(run.TryCallInline(7, typeof(ByteBuffer), block.AsSpan(2, 4 + body.Length), 4));
        Assert.Equal(framed, (string)_lua.DoString("return last")[0]!);
    }

    // Bytes that cannot cross inline are refused before anything is called: the caller then
    // passes the buffer object itself.
    [Theory]
    [InlineData(16, 0, true)]
    [InlineData(16, 16, true)]        // an empty gzip body: the cursor at the end
    [InlineData(0, 0, true)]
    [InlineData(65536, 4, true)]
    [InlineData(65537, 4, false)]     // too large to copy into the Lua heap
    [InlineData(16, 17, false)]
    [InlineData(16, -1, false)]
    public void Bytes_cross_inline_only_where_a_buffer_over_them_would(int length, int cursor, bool inline)
    {
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        // Counts its calls and keeps what it could read, so a refusal can be told from a call that
        // got no bytes.
        Run("calls = 0 function count(id, bb) calls = calls + 1 seen = bb:ReadBytes() end");
        using var count = _lua.GetFunction("count")!;
        int top = _lua.Top;
        Assert.Equal(inline, count.TryCallInline(1, typeof(ByteBuffer), bytes, cursor));
        // The Lua stack must be as high as before whether the call was made or refused; otherwise
        // values would pile up with each message.
        Assert.Equal(top, _lua.Top);
        // The script sees what lies after the cursor: 65536 bytes at cursor 4 leave 65532. When
        // the call is refused, nothing was called and seen is still nil, which gives 0.
        Assert.Equal([inline ? 1.0 : 0.0, inline ? (double)(length - cursor) : 0.0], Run("return calls, seen and #seen or 0"));
        // A class without an inline form never takes bytes.
        Assert.False(count.TryCallInline(1, typeof(NetMgr), bytes, 0));
    }

    [Fact]
    public void A_received_buffer_holds_nothing_managed_until_the_script_needs_the_object()
    {
        var body = new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 };
        Run("function keep(bb) kept = bb return bb:ReadInt() end function promote() return tostring(kept), kept:ReadInt() end");
        using var keep = _lua.GetFunction("keep")!;
        Assert.Equal(1.0, keep.Invoke<TransientObject, double>(new TransientObject(new ByteBuffer(body))));
        // The script keeps the buffer and has read from it, yet the translator holds no object:
        // reading works on the bytes alone.
        Assert.Equal(0, _lua.Translator.ObjectCount);
        _lua.FullGC();
        // The bytes stay with the userdata: the buffer reads on where it was.
        var r = Run("return promote()");
        // tostring needs the real object, which is made at that point. The read after it gives 2,
        // the second integer, so the cursor moved along with the bytes.
        Assert.Equal(["ByteBuffer", 2.0], r);
        Assert.Equal(1, _lua.Translator.ObjectCount);
        Run("kept = nil");
        _lua.FullGC();
        // Once the script drops the buffer, a collection must release the managed object too, or
        // each promoted message would stay in the translator's table.
        Assert.Equal(0, _lua.Translator.ObjectCount);
        // A writing buffer has no bytes to carry: it crosses as the object.
        Run("function hold(bb) kept = bb end");
        using var hold = _lua.GetFunction("hold")!;
        hold.Call(new TransientObject(new ByteBuffer()));
        Assert.Equal(1, _lua.Translator.ObjectCount);
    }

    [Fact]
    public void ClassFunctionsScrambleAndCipher()
    {
        var r = Run("""
            local mixed = NetMgr.String2MixBytes("127.0.0.1:8080/")
            local key = "0123456789abcdef"
            local sealed = NetMgr.Encrypt("hello", key)
            return NetMgr.MixBytes2String(mixed), #mixed, #sealed, hex(NetMgr.Decrypt(sealed, key))
            """);
        Assert.Equal("127.0.0.1:8080/", r[0]);
        Assert.Equal(16.0, r[1]);
        Assert.Equal(16.0, r[2]);
        // As in C#, decrypting leaves the zero padding on: five bytes of text and 11 zeros.
        Assert.Equal(Convert.ToHexString([.. "hello"u8, .. new byte[11]]), r[3]);
        Assert.True(_host.Logged("100,184,232,146"));
    }

    /// <summary>
    /// The instance must be one and the same Lua value by either class name, as rawequal uses no
    /// metamethods. A Lua table is accepted as the protocol list, nil leaves the list as it is, and
    /// assigning to Instance raises an error instead of quietly setting a field.
    /// </summary>
    [Fact]
    public void TheSingletonIsReachedThroughItsBaseAndCannotBeReplaced()
    {
        var r = Run("""
            local n = NetMgr.Instance
            n:SetGzipProtocols({3, 4})
            n:SetGzipProtocols(nil)
            return rawequal(n, Singleton_NetMgr.Instance), type(n.Init), type(n.StartHeart), type(n.Close), type(n.SendMsgPass)
            """);
        Assert.Equal([true, "function", "function", "function", "function"], r);
        Assert.Equal([3, 4], NetMgr.Instance!.GzipProtocols);
        var e = Assert.Throws<LuaScriptException>(() => Run("NetMgr.Instance = nil"));
        Assert.Contains("read-only", e.Message);
    }

    /// <summary>
    /// The managed exception from SendMsg must arrive as a script error whose text names Init, so a
    /// script author can see which call is missing.
    /// </summary>
    [Fact]
    public void SendingBeforeInitRaisesToTheScript()
    {
        var e = Assert.Throws<LuaScriptException>(() => Run("NetMgr.Instance:SendMsg(10010001, 'x')"));
        Assert.Contains("Init", e.Message);
    }

    [Fact]
    public void HelpersAndRegistriesStayHidden()
    {
        Assert.Equal([true, true, true], Run("return BytePass == nil, MsgUtil == nil, EventDispatcher == nil"));
    }
}
