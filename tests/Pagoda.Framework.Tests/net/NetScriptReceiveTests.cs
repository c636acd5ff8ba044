/*
 * Each test supplies the Lua body of Net.ReceiveMsg, and Start wraps it in a start script, runs
 * the host and connects it to the loopback peer. The peer then writes frames to the socket, and
 * RunUntil steps host frames until the script has counted them all. What arrived is kept in the
 * Lua global Net, which the assertions read back. Frames may be sent only after Start returns, and
 * the gzip ids must be registered before that.
 */
using System.IO.Compression;
using Pagoda.Framework.Tests.Script;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// Received messages into the real script host's <c>Net.ReceiveMsg</c> over a loopback
/// connection: the bytes reach the script whole, in wire order, whether they cross inline or
/// (too large for that) as the buffer object.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetScriptReceiveTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly NetLoopbackPeer _peer = new();

    public NetScriptReceiveTests()
    {
        PackTestEnv.UseAppSettings();
        _f.Host.FrameSeconds = 0.1f;
    }

    public void Dispose()
    {
        NetMgr.Instance?.Close();
        _f.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// The receive text lands after the Net table and Net.Check exist and before Main, so it can
    /// define functions on Net and call the check.
    /// </summary>
    private NetMgr Start(string receive)
    {
        _f.Script("Lua/FrameWork/Game.lua", """
            Net = { got = {}, count = 0, last = 0, bad = 0 }
            function Net.NetConnectError(text) Net.lost = text end
            function Net.NetOutTime() end
            -- Body byte k of message id is ((k - 1) * 7 + id) % 256.
            function Net.Check(s, id)
                for k = 1, #s do if s:byte(k) ~= ((k - 1) * 7 + id) % 256 then return false end end
                return true
            end
            """ + "\n" + receive + "\nfunction Main() end\n");
        var mgr = _f.Start();
        Assert.Equal(LuaMgrStage.Listening, mgr.Stage);
        var net = NetMgr.Instance!;
        net.Init("127.0.0.1", _peer.Port);
        _ = _peer.Socket;
        Assert.True(NetWait.Until(() => net.Transport!.ConnectTask.IsCompleted));
        return net;
    }

    /// <summary>
    /// The cast wraps at 256 and k counts from 0, matching the script's 1-based check: for id 201,
    /// k = 8 gives 257, stored as 1, and Lua's byte 9 gives (8 * 7 + 201) % 256 = 1.
    /// </summary>
    private static byte[] Body(int id, int length) => Enumerable.Range(0, length).Select(k => (byte)(k * 7 + id)).ToArray();

    private static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    private void RunUntil(string condition) =>
        Assert.True(_f.Host.RunUntilReal(() => _f.Eval(condition) is true, NetWait.Bound), "never: " + condition);

    [Fact]
    public void Bodies_of_every_size_reach_the_script_whole_and_in_order()
    {
        var net = Start("""
            function Net.ReceiveMsg(id, bb)
                -- The first buffer is kept and read after all the others have come and gone.
                if id == 1 then Net.kept = bb Net.got[#Net.got + 1] = "kept" return end
                local s = bb:ReadBytes()
                Net.got[#Net.got + 1] = id .. ":" .. #s .. ":" .. tostring(Net.Check(s, id))
            end
            """);
        // These ids must match the rows marked Packed below; their bodies are inflated before the
        // script measures them.
        net.SetGzipProtocols([201, 202, 203]);
        // Plain bodies around the shared-chunk and inline limits (a reading buffer also covers
        // the 4-byte number, so 65,532 body bytes are the most that cross inline), and gzip ones:
        // inflated small, inflated large, and empty (the cursor at the end of the frame).
        (int Id, int Length, bool Packed)[] messages =
        [
            (1, 40, false), (2, 0, false), (3, 1, false), (4, 16, false), (5, 1017, false), (6, 4093, false),
            (7, 65_532, false), (8, 65_533, false), (9, 70_000, false), (201, 300, true), (202, 70_000, true),
            (203, 0, true), (10, 3, false),
        ];
        // One write carries all the frames, so a socket read may hold several of them or end in
        // the middle of one.
        _peer.Send(NetFrames.Concat(messages.Select(m =>
        {
            var body = Body(m.Id, m.Length);
            return NetFrames.Message(m.Id, m.Packed ? Gzip(body) : body);
        })));
        RunUntil($"#Net.got == {messages.Length}");
        // Lengths are those before compression, so id 202 must show up as "202:70000:true".
        // Comparing by position in Net.got checks the order as well.
        var expected = messages.Select(m => m.Id == 1 ? "kept" : $"{m.Id}:{m.Length}:true");
        Assert.Equal(expected, Enumerable.Range(1, messages.Length).Select(i => (string)_f.Eval($"Net.got[{i}]")!));
        // The first ReadBytes takes all 40 bytes and moves the cursor to the end, so the second
        // returns none.
        Assert.Equal([true, 40.0, 0.0], _f.Lua.DoString("local s = Net.kept:ReadBytes() return Net.Check(s, 1), #s, #Net.kept:ReadBytes()"));
    }

    [Fact]
    public void Numbered_messages_reach_the_script_in_wire_order()
    {
        const int count = 100_000;
        // The number travels in both header and body, so a body paired with the wrong header
        // counts as bad. Since last is always updated, one gap counts once: 1, 2, 4, 5 gives bad =
        // 1.
        Start("""
            function Net.ReceiveMsg(id, bb)
                if bb:ReadInt() ~= id or id ~= Net.last + 1 then Net.bad = Net.bad + 1 end
                Net.last = id
                Net.count = Net.count + 1
            end
            """);
        // Sending on its own thread lets this one keep stepping frames, so a full socket cannot
        // stall both sides. Batches hold 1000 ids, the last being 99,001 to 100,000, so count must
        // stay a multiple of 1000.
        var sender = new Thread(() =>
        {
            for (int first = 1; first <= count; first += 1000)
                _peer.Send(NetFrames.Concat(Enumerable.Range(first, 1000).Select(id => NetFrames.Message(id, BitConverter.GetBytes(id)))));
        }) { IsBackground = true };
        sender.Start();
        RunUntil($"Net.count == {count}");
        Assert.True(sender.Join(NetWait.Bound));
        Assert.Equal([0.0, (double)count], _f.Lua.DoString("return Net.bad, Net.last"));
    }
}
