/*
 * Drives the NetMgr singleton against a loopback server socket and checks the frames it writes,
 * the messages it hands to the scripts, and how it reports a link that fails or falls silent. A
 * typical test calls Connect, makes the peer send or break, then steps the engine host, because
 * the scripts are called from a frame or from an explicit DrainMessages, not from the receive
 * thread. The recording scripts keep received messages in Messages and link reports in Calls, so
 * the two can be checked apart. Silence is measured on a clock the tests set by hand, while waits
 * on sockets and threads run in real time up to Bound.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// Every test here works on the same static NetMgr.Instance, and xUnit does not run tests of one
/// collection in parallel, so two tests cannot swap its scripts, clock or connection under each
/// other.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetMgrTests : IDisposable
{
    private static readonly TimeSpan Bound = NetWait.Bound;
    private readonly EngineTestHost _host;
    private readonly NetLoopbackPeer _peer = new();
    private readonly NetRecordingScripts _scripts = new();
    /// <summary>
    /// Set by hand, so thirty seconds of silence cost no real waiting. It also counts the
    /// heartbeat's sleeps, and Beat lets a sleeping heartbeat go on.
    /// </summary>
    private readonly NetTestClock _clock = new();
    private readonly NetMgr _net;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own host, listener, recorder
    /// and clock. The recorder and clock are put into the singleton before the first frame runs and
    /// before any Init.
    /// </summary>
    public NetMgrTests()
    {
        PackTestEnv.UseAppSettings();
        _host = new EngineTestHost { FrameSeconds = 0.1f };
        _net = NetMgr.Instance!;
        _net.Scripts = _scripts;
        _net.Clock = _clock;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _peer.Dispose();
    }

    /// <summary>
    /// Brings up a link in three ordered waits: the peer accepts, the client's own connect task
    /// completes, and one frame runs. Accepting alone is not enough, since the server side can be
    /// ready before the client has seen its connect finish. The final check pins that a successful
    /// connect makes no report to the scripts, so tests start from an empty Calls.
    /// </summary>
    private void Connect()
    {
        // The blanks around the address are deliberate: Init has to accept a host with surrounding
        // white space.
        _net.Init(" 127.0.0.1 ", _peer.Port);
        _ = _peer.Socket;
        Assert.True(NetWait.Until(() => _net.Transport!.ConnectTask.IsCompleted));
        // The link-up news reaches the main thread in the next frame.
        _host.Step();
        Assert.Empty(_scripts.Calls);
    }

    /// <summary>
    /// Runs frames until the condition holds and fails the test if it has not held within Bound.
    /// Use this for anything the scripts must see; NetWait.Until runs no frames, so it suits state
    /// changed by other threads.
    /// </summary>
    private void RunUntil(Func<bool> condition) => Assert.True(_host.RunUntilReal(condition, Bound));

    private static byte[] Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        // The inner using ends the gzip stream before the bytes are taken, because the last block
        // and the trailer are written on dispose; without it the data would be cut short.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    // ---- outgoing frames ----

    [Theory]
    [InlineData(-1, 0xE0, 8, 11)]
    [InlineData(0, 0xE0, 8, 11)]
    [InlineData(5, 0xEB, 24, 27)]
    [InlineData(16, 0xE0, 24, 27)]
    [InlineData(17, 0xEF, 40, 43)]
    public void Outgoing_frame_layout(int bodyLength, int flag, int lengthField, int frameLength)
    {
        // A length of -1 stands for a null body, which must give the same 11-byte frame as an
        // empty one.
        byte[]? body = bodyLength < 0 ? null : Enumerable.Range(1, bodyLength).Select(i => (byte)i).ToArray();
        var frame = _net.getMsgBuffer(0x01020304, body);
        Assert.Equal(frameLength, frame.Length);
        Assert.Equal(flag, frame[0]);
        // The length field leaves out the flag byte and the two-byte key number, so it is the
        // frame length less 3. A 5-byte body pads to 16, giving 1 + 4 + 4 + 2 + 16 = 27 bytes and
        // a field of 24. The low four bits of the flag carry the padding count, here 11, hence
        // 0xEB; a 16-byte body needs no padding and keeps 0xE0.
        Assert.Equal(lengthField, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(1)));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, frame[5..9]);
        int r = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(9));
        // The range keeps the number at five decimal digits, so the key made by appending it to
        // OUT_KEY has the same length for each message.
        Assert.InRange(r, 10000, 65534);
        if (frameLength > 11)
        {
            var plain = NetMgr.Decrypt(frame[11..], NetMgr.OUT_KEY + r);
            Assert.Equal(body, plain[..bodyLength]);
            // Decrypt leaves the padding on, so what follows the body must be zeros up to the
            // block end: 11 of them for 5 bytes, 15 for 17.
            Assert.All(plain[bodyLength..], b => Assert.Equal(0, b));
        }
    }

    /// <summary>
    /// Checks the cipher against openssl instead of NetMgr's own Decrypt, so a mistake shared by
    /// both directions would still show. The 17-byte text spills into a second block, and -nopad
    /// makes openssl return the 15 zero bytes instead of rejecting them as bad padding.
    /// </summary>
    [Fact]
    public void Body_is_aes_128_ecb_under_the_out_key_and_key_number()
    {
        var body = Encoding.ASCII.GetBytes("seventeen bytes!!");
        var frame = _net.getMsgBuffer(7, body);
        int r = BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(9));
        var key = Encoding.UTF8.GetBytes(NetMgr.OUT_KEY + r);
        Assert.Equal(16, key.Length);
        var plain = PackTestEnv.Run("openssl", $"enc -d -aes-128-ecb -nopad -K {Convert.ToHexString(key)}", frame[11..]);
        Assert.Equal([.. body, .. new byte[15]], plain);
    }

    /// <summary>
    /// Repeats are allowed, since the numbers are random; the test only rules out one number being
    /// used for all 64 frames.
    /// </summary>
    [Fact]
    public void Key_numbers_are_drawn_per_message()
    {
        var numbers = Enumerable.Range(0, 64).Select(_ => BinaryPrimitives.ReadUInt16BigEndian(_net.getMsgBuffer(1, null).AsSpan(9))).ToHashSet();
        Assert.True(numbers.Count > 1);
    }

    [Fact]
    public void Heartbeat_frames_go_out_each_period_and_end_at_close()
    {
        Connect();
        _net.StartHeart();
        var first = _peer.Read(11);
        // Compares the first nine bytes, flag, length and message number, because the last two
        // hold the key number drawn anew for each frame.
        Assert.Equal(Convert.FromHexString("E0000000080098BD93"), first[..9]);
        // The frame goes out before the heartbeat sleeps, so reading it does not prove the thread
        // has reached its sleep. Waiting for the count makes the period readable and gives Beat a
        // sleeper to release.
        Assert.True(NetWait.Until(() => _clock.Sleeps == 1));
        Assert.Equal(5000, _clock.LastSleepMilliseconds);
        _clock.Beat();
        Assert.Equal(first[..9], _peer.Read(11)[..9]);
        var heart = _net.HeartThread!;
        // Waits for the second sleep so that Close meets a thread in the middle of its period,
        // which is the case the Join below is about.
        Assert.True(NetWait.Until(() => _clock.Sleeps == 2));
        _net.Close();
        // Ends without waiting out its period.
        Assert.True(heart.Join(Bound));
        Assert.True(_peer.ClientClosed());
        Assert.True(_net.OffLine);
    }

    /// <summary>
    /// The second StartHeart must return only after the first thread has ended, since the old
    /// thread is checked with no wait. Otherwise two threads could send heartbeats on one link.
    /// </summary>
    [Fact]
    public void Restarting_the_heartbeat_ends_the_old_thread_first()
    {
        Connect();
        _net.StartHeart();
        var old = _net.HeartThread!;
        _net.StartHeart();
        Assert.False(old.IsAlive);
        Assert.True(_net.HeartThread!.IsAlive);
        Assert.False(_net.OffLine);
    }

    [Fact]
    public void Send_before_init_raises()
    {
        Assert.Throws<InvalidOperationException>(() => _net.SendMsg(1, [1]));
    }

    [Fact]
    public void SendMsg_and_SendMsgPass_put_the_frame_on_the_wire()
    {
        Connect();
        _net.SendMsg(42, [1, 2, 3, 4, 5]);
        _net.SendMsgPass(43);
        // Five bytes pad to one block, so the first frame is 27 bytes. SendMsgPass takes no body
        // and gives the bare 11-byte frame, read right behind it, which also shows that the two
        // went out in order.
        var a = _peer.Read(27);
        Assert.Equal(0xEB, a[0]);
        Assert.Equal(42, BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(5)));
        var plain = NetMgr.Decrypt(a[11..], NetMgr.OUT_KEY + BinaryPrimitives.ReadUInt16BigEndian(a.AsSpan(9)));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, plain[..5]);
        Assert.Equal(43, BinaryPrimitives.ReadInt32BigEndian(_peer.Read(11).AsSpan(5)));
    }

    // ---- incoming messages ----

    [Fact]
    public void Plain_message_reaches_ReceiveMsg_with_the_cursor_on_the_body()
    {
        Connect();
        // Ten bytes in all: the length 10 counting itself, the number 7, then AB CD. ReadShort is
        // little-endian, so a cursor at the body gives 0xCDAB; a cursor still on the number would
        // give something else.
        _peer.Send(Convert.FromHexString("0000000A00000007ABCD"));
        RunUntil(() => _scripts.Messages.Count == 1);
        var (module, func, id, body) = _scripts.Messages[0];
        Assert.Equal(("Net", "ReceiveMsg", 7), (module, func, id));
        Assert.Equal((ushort)0xCDAB, body.ReadShort());
    }

    [Fact]
    public void Messages_of_every_size_arrive_whole_in_order_across_receive_boundaries()
    {
        // Around the transport's 1 KiB receive and the queue's shared-chunk limit, and far past both.
        int[] sizes = [0, 3, 1000, 1015, 1016, 1017, 4088, 4092, 4093, 5000, 70_000, 2, 40_000, 1];
        Connect();
        // The eight header bytes put a 1016-byte body exactly at a 1024-byte frame, with one size
        // on each side of it. Each body starts its pattern at its own index, so bytes swapped
        // between neighbouring messages or shifted within one would not compare equal.
        var bodies = sizes.Select((n, i) => Enumerable.Range(0, n).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();
        // All the frames go out as one run of bytes, so where a receive ends has nothing to do
        // with where a frame ends.
        _peer.Send(NetFrames.Concat(bodies.Select((b, i) => NetFrames.Message(100 + i, b))));
        RunUntil(() => _scripts.Messages.Count == sizes.Length);
        Assert.Equal(Enumerable.Range(100, sizes.Length), _scripts.Messages.Select(m => m.Id));
        for (int i = 0; i < sizes.Length; i++) Assert.Equal(bodies[i], _scripts.Messages[i].Body.ReadBytes());
    }

    [Fact]
    public void Gzip_message_is_inflated_into_a_buffer_from_cursor_zero()
    {
        Connect();
        _net.SetGzipProtocols([7]);
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("背包 bag item ", 50)));
        _peer.Send(NetFrames.Message(7, Gzip(plain)));
        RunUntil(() => _scripts.Messages.Count == 1);
        Assert.Equal(plain, _scripts.Messages[0].Body.ReadBytes());
    }

    /// <summary>
    /// Null leaves the list as it was, while a new list replaces the old one and does not add to
    /// it: after [5], the numbers 3 and 4 are no longer inflated.
    /// </summary>
    [Fact]
    public void Gzip_list_is_kept_when_set_to_null()
    {
        _net.SetGzipProtocols([3, 4]);
        _net.SetGzipProtocols(null);
        Assert.Equal([3, 4], _net.GzipProtocols);
        _net.SetGzipProtocols([5]);
        Assert.Equal([5], _net.GzipProtocols);
    }

    /// <summary>
    /// Zero bytes are not a gzip stream, yet a listed message with no body is delivered, unlike the
    /// malformed one in the next test.
    /// </summary>
    [Fact]
    public void Empty_gzip_body_is_queued_with_its_cursor_at_the_end()
    {
        Connect();
        _net.SetGzipProtocols([9]);
        _peer.Send(NetFrames.Message(9, []));
        RunUntil(() => _scripts.Messages.Count == 1);
        Assert.Empty(_scripts.Messages[0].Body.ReadBytes());
    }

    [Fact]
    public void Body_that_is_not_gzip_is_dropped_and_logged()
    {
        Connect();
        _net.SetGzipProtocols([7]);
        // Message 8 follows the bad one as a marker: once it has arrived, number 7 has been dealt
        // with, and a count of one shows it never reached the scripts. It also shows that one bad
        // body does not end the link.
        _peer.Send(NetFrames.Concat([NetFrames.Message(7, [1, 2, 3, 4, 5]), NetFrames.Message(8, [6])]));
        RunUntil(() => _scripts.Messages.Count == 1);
        Assert.Equal(8, _scripts.Messages[0].Id);
        // Waited for on its own, because the log line need not show up in the same frame as
        // message 8.
        RunUntil(() => _host.Logged("not a valid gzip stream"));
    }

    [Fact]
    public void Frames_received_before_a_tick_are_all_handled_in_that_tick_in_order()
    {
        Connect();
        _peer.Send(NetFrames.Message(1, [1]));
        _peer.Send(NetFrames.Message(2, [2]));
        // No frame is stepped while waiting, so both messages are queued before the single tick
        // that must empty the queue.
        Assert.True(NetWait.Until(() => _net.QueuedCount == 2));
        _host.Step();
        Assert.Equal([1, 2], _scripts.Messages.Select(m => m.Id));
        Assert.Equal(0, _net.QueuedCount);
    }

    [Fact]
    public void Listener_registered_for_the_number_takes_the_body_instead_of_the_scripts()
    {
        Connect();
        object? taken = null;
        // Listeners are keyed by the message number written as decimal text, and receive the body
        // as a plain byte array, not as a ByteBuffer.
        MsgUtil.addEventListener("7", bc => taken = bc);
        _peer.Send(Convert.FromHexString("0000000A00000007ABCD"));
        _peer.Send(NetFrames.Message(8, [1]));
        // Number 8 has no listener and comes second, so its arrival proves number 7 was already
        // handled and did not go to the scripts.
        RunUntil(() => _scripts.Messages.Count == 1);
        Assert.Equal(new byte[] { 0xAB, 0xCD }, taken);
        Assert.Equal(8, _scripts.Messages[0].Id);
    }

    [Fact]
    public void Handler_that_throws_leaves_the_later_messages_for_the_next_drain()
    {
        Connect();
        _peer.Send(NetFrames.Concat([NetFrames.Message(1, []), NetFrames.Message(2, [])]));
        Assert.True(NetWait.Until(() => _net.QueuedCount == 2));
        _scripts.OnMessage = (id, _) => { if (id == 1) throw new InvalidOperationException("script error"); };
        Assert.Throws<InvalidOperationException>(_net.DrainMessages);
        // The failing message has left the queue before its handler runs, so it is not delivered
        // again; the next drain starts with message 2.
        Assert.Equal(1, _net.QueuedCount);
        _net.DrainMessages();
        Assert.Equal([1, 2], _scripts.Messages.Select(m => m.Id));
    }

    /// <summary>
    /// Runs a handler that blocks the drain until a second message has been received and queued. If
    /// queueing waited for the handler, the inner wait would run out and queuedMeanwhile would stay
    /// false.
    /// </summary>
    [Fact]
    public void Slow_script_does_not_hold_up_the_receive_thread()
    {
        Connect();
        _peer.Send(NetFrames.Message(1, [1]));
        Assert.True(NetWait.Until(() => _net.QueuedCount == 1));
        bool queuedMeanwhile = false;
        _scripts.OnMessage = (id, _) =>
        {
            if (id != 1) return;
            // The script is still running: the next frame must be taken off the socket and queued.
            _peer.Send(NetFrames.Message(2, [2]));
            queuedMeanwhile = NetWait.Until(() => _net.QueuedCount == 1);
        };
        _net.DrainMessages();
        Assert.True(queuedMeanwhile);
        // A drain handles what was queued when it began. Message 2 arrived during the drain, so it
        // stays for the next one, which keeps a steady stream from holding a frame forever.
        Assert.Equal([1], _scripts.Messages.Select(m => m.Id));
        _net.DrainMessages();
        Assert.Equal([1, 2], _scripts.Messages.Select(m => m.Id));
    }

    [Fact]
    public void Messages_reach_the_scripts_in_wire_order_while_scripts_run_slowly()
    {
        const int count = 100_000;
        Connect();
        _scripts.OnMessage = (id, _) =>
        {
            // The short spin, plus a sleep at every 5000th message, lets the queue grow and shrink
            // while the receive thread adds to it, which is where a race in the hand-over would
            // lose or reorder messages.
            Thread.SpinWait(20);
            if (id % 5000 == 0) Thread.Sleep(1);
        };
        // Sends from its own thread because a blocking send stops when the socket buffers fill,
        // and the test thread must go on running frames to take messages. Connect has already
        // accepted the socket, so both threads use the same one.
        var sender = new Thread(() =>
        {
            for (int first = 1; first <= count; first += 1000)
                _peer.Send(NetFrames.Concat(Enumerable.Range(first, 1000).Select(id => NetFrames.Message(id, [(byte)id]))));
        }) { IsBackground = true };
        sender.Start();
        RunUntil(() => _scripts.Messages.Count == count);
        Assert.True(sender.Join(Bound));
        Assert.Equal(Enumerable.Range(1, count), _scripts.Messages.Select(m => m.Id));
        Assert.All(_scripts.Messages, m => Assert.Equal((byte)m.Id, m.Body.ReadByte()));
    }

    // ---- time-out and errors ----

    [Fact]
    public void No_message_for_more_than_30_seconds_reports_one_time_out()
    {
        Connect();
        _host.RunFor(3f);
        Assert.Empty(_scripts.Calls);
        _peer.Send(NetFrames.Message(1, []));
        RunUntil(() => _scripts.Messages.Count == 1);
        // The message just received restarts the count, so the limit is measured from the clock's
        // value now.
        AssertOneTimeOutThirtySecondsAfter(_clock.Now);
        Assert.True(_net.OffLine);
        // Further frames past the limit must not report again; the link is off line and the
        // time-out has been spent.
        _host.RunFor(5f);
        Assert.Single(_scripts.Calls);
    }

    /// <summary>
    /// With no message ever received, the count runs from the link coming up. The heartbeat the
    /// client sends does not put the time-out off, since what counts is data coming in.
    /// </summary>
    [Fact]
    public void Server_that_accepts_and_never_sends_times_out_30_seconds_after_the_link_came_up()
    {
        Connect();
        _net.StartHeart();
        _ = _peer.Read(11);
        AssertOneTimeOutThirtySecondsAfter(_clock.Now);
    }

    /// <summary>Silence up to 30 s after <paramref name="since"/> is quiet; just past it one NetOutTime reaches the scripts.</summary>
    private void AssertOneTimeOutThirtySecondsAfter(double since)
    {
        // The limit is exclusive: exactly 30.0 seconds is still quiet, 30.01 is too long. Each
        // side gets 2.5 seconds of frames, 25 at 0.1 s each, for the check to run.
        _clock.Set(since + 30.0);
        _host.RunFor(2.5f);
        Assert.Empty(_scripts.Calls);
        _clock.Set(since + 30.01);
        _host.RunFor(2.5f);
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("Net", "NetOutTime"), (call.Module, call.Func));
        Assert.Equal(["Net connect out time"], call.Args);
    }

    [Fact]
    public void Connect_error_reaches_NetConnectError_in_a_later_frame_and_goes_off_line()
    {
        int port;
        // Binds a free port and lets it go again, so the connect below goes to a port with no
        // listener and is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        _net.Init("127.0.0.1", port);
        _net.StartHeart();
        var heart = _net.HeartThread!;
        RunUntil(() => _scripts.Calls.Count > 0);
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("Net", "NetConnectError"), (call.Module, call.Func));
        Assert.Contains(nameof(SocketException), (string)call.Args.Single()!);
        Assert.Equal(TransportState.closed, _net.Transport!.State);
        Assert.True(_net.OffLine);
        Assert.True(heart.Join(Bound));
        // A minute more on the clock shows that a link already reported as failed does not time
        // out as well.
        _clock.Set(_clock.Now + 60);
        _host.RunFor(3f);
        Assert.Single(_scripts.Calls);
    }

    [Fact]
    public void Black_holed_connect_keeps_frames_flowing_and_reports_at_its_time_out()
    {
        using var hole = new NetUnacceptingPeer();
        _net.ConnectTimeout = TimeSpan.FromSeconds(0.5);
        long before = Time.FrameCount;
        _net.Init("127.0.0.1", hole.Port);
        _net.StartHeart();
        // Sending while the connect is still open must not raise, unlike sending before Init.
        _net.SendMsg(5, [1, 2, 3]);
        // Init came back at once: the frames below run while the SYN goes unanswered.
        Assert.Equal(before, Time.FrameCount);
        RunUntil(() => _scripts.Calls.Count > 0);
        long framesDuringConnect = Time.FrameCount - before;
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("Net", "NetConnectError"), (call.Module, call.Func));
        Assert.Contains("timed out after 0.5 s", (string)call.Args.Single()!);
        Assert.True(framesDuringConnect >= 5, $"only {framesDuringConnect} frames ran during the connect");
        Assert.True(_net.OffLine);
    }

    [Fact]
    public void Peer_that_never_reads_is_reported_lost_once_at_the_send_queue_bound()
    {
        Connect();
        _net.Transport!.MaxSendQueueBytes = 128 * 1024;
        // A body of 8192 bytes needs no padding and makes an 8203-byte frame. The system's socket
        // buffers take the first ones, so the number of sends before the queue fills is not fixed;
        // the loop stops at the report and steps a frame every 16 sends so that the report can
        // come through.
        var body = new byte[8 * 1024];
        for (int i = 0; i < 100_000 && _scripts.Calls.Count == 0; i++)
        {
            _net.SendMsg(6, body);
            if (i % 16 == 0) _host.Step();
        }
        _host.Step();
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("Net", "NetOutTime"), (call.Module, call.Func));
        Assert.StartsWith("send queue full: ", (string)call.Args.Single()!);
        Assert.True(_net.OffLine);
        Assert.Equal(TransportState.closed, _net.Transport.State);
        // Sending on the closed link neither raises nor reports the loss a second time.
        _net.SendMsg(6, body);
        _host.Step(3);
        Assert.Single(_scripts.Calls);
    }

    /// <summary>
    /// A host that cannot be used is the caller's error and is raised from Init at once, while a
    /// connect that fails later is reported to NetConnectError.
    /// </summary>
    [Fact]
    public void Host_that_is_no_address_raises_from_Init()
    {
        Assert.Throws<FormatException>(() => _net.Init("nosuchhost.invalid", 9000));
    }

    [Fact]
    public void Send_error_is_reported_to_NetOutTime_by_the_next_drain()
    {
        Connect();
        // Closing the client's own sending side makes the next send fail without involving the
        // server. SendMsg itself does not raise; the error is kept until the drain, so Calls is
        // still empty before the step.
        _net.Transport!.Socket!.Shutdown(SocketShutdown.Send);
        _net.SendMsg(5, [1]);
        Assert.Empty(_scripts.Calls);
        _host.Step();
        var call = Assert.Single(_scripts.Calls);
        Assert.Equal(("Net", "NetOutTime"), (call.Module, call.Func));
        Assert.Contains(nameof(SocketException), (string)call.Args.Single()!);
        Assert.True(_net.OffLine);
        _host.Step(3);
        Assert.Single(_scripts.Calls);
    }

    [Theory]
    [InlineData("length 2")]
    [InlineData("length -1")]
    [InlineData("length 1 GiB")]
    [InlineData("reset mid-frame")]
    public void Broken_connection_is_reported_once_and_the_next_Init_connects_afresh(string fault)
    {
        Connect();
        _net.StartHeart();
        _ = _peer.Read(11);
        var heart = _net.HeartThread!;
        _peer.Send(NetFrames.Message(1, [1]));
        RunUntil(() => _scripts.Messages.Count == 1);
        switch (fault)
        {
            case "reset mid-frame":
                // Sends 20 of the frame's 48 bytes. The pause lets the client take them in first,
                // because a reset may discard data that has not been read yet.
                _peer.Send(NetFrames.Message(2, new byte[40])[..20]);
                Thread.Sleep(50);
                _peer.Reset();
                break;
            default:
                // A frame's length counts its own four bytes, so 2 and -1 are impossible, and 1 <<
                // 30 is far too large to accept. Each must end the link instead of waiting for
                // more bytes.
                int length = fault switch { "length 2" => 2, "length -1" => -1, _ => 1 << 30 };
                var head = new byte[8];
                BinaryPrimitives.WriteInt32BigEndian(head, length);
                _peer.Send(head);
                break;
        }
        RunUntil(() => _scripts.Calls.Count == 1);
        var call = _scripts.Calls[0];
        Assert.Equal(("Net", "NetConnectError"), (call.Module, call.Func));
        Assert.Equal(TransportState.closed, _net.Transport!.State);
        Assert.True(_net.OffLine);
        Assert.True(heart.Join(Bound));
        // The clock now stands over 30 seconds past the last message, so a new link that kept the
        // old count would time out in its first frames.
        _clock.Set(_clock.Now + 60);
        _host.RunFor(5f);
        Assert.Single(_scripts.Calls);
        Assert.Single(_scripts.Messages);

        // The new link's time-out counts from its own start, not from the old link's last message.
        using var next = new NetLoopbackPeer();
        _net.Init("127.0.0.1", next.Port);
        _net.StartHeart();
        Assert.Equal(HeartHead, next.Read(11)[..9]);
        next.Send(NetFrames.Message(3, [3]));
        RunUntil(() => _scripts.Messages.Count == 2);
        Assert.Equal(3, _scripts.Messages[1].Id);
        Assert.Single(_scripts.Calls);
    }

    [Fact]
    public void Init_over_a_live_link_closes_the_old_socket_so_only_the_new_link_feeds_messages()
    {
        Connect();
        using var next = new NetLoopbackPeer();
        _net.Init("127.0.0.1", next.Port);
        _ = next.Socket;
        // The old server sees the client's side close; what it still sends goes nowhere.
        Assert.True(_peer.ClientClosed());
        try { _peer.Send(NetFrames.Message(1, [1])); } catch (SocketException) { /* the client may have reset already */ }
        next.Send(NetFrames.Message(2, [2]));
        // Waits for at least one message and then runs three more frames, so that a stray message
        // from the old link would be caught by the Single check and not missed.
        RunUntil(() => _scripts.Messages.Count >= 1);
        _host.Step(3);
        Assert.Equal(2, Assert.Single(_scripts.Messages).Id);
    }

    /// <summary>
    /// The fixed part of a heartbeat: flag E0 for no padding, length 8, and message number
    /// 0x0098BD93, which is 10010003. The key number that follows changes with each frame and is
    /// left out.
    /// </summary>
    private static readonly byte[] HeartHead = Convert.FromHexString("E0000000080098BD93");

    // ---- cipher helpers ----

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:8080/")]
    [InlineData("exactly16 chars!")]
    [InlineData("宝塔 resource home")]
    public void Mix_round_trip(string text)
    {
        // The samples include 15 and 16 bytes, just below and exactly at a block, and a text whose
        // 20 UTF-8 bytes are more than its characters. The padding must be gone again after the
        // way back.
        var mixed = NetMgr.String2MixBytes(text);
        Assert.Equal(0, mixed.Length % 16);
        Assert.Equal(text, NetMgr.MixBytes2String(mixed));
    }

    [Fact]
    public void Encrypt_matches_openssl_and_Decrypt_keeps_the_padding()
    {
        var data = Encoding.ASCII.GetBytes("five!");
        var sealedBytes = NetMgr.Encrypt(data, "0123456789abcdef");
        var key = Convert.ToHexString(Encoding.ASCII.GetBytes("0123456789abcdef"));
        // Five bytes are filled with 11 zeros to one block. The same padded block goes to openssl
        // and is expected back from Decrypt, so a caller must know the true length itself.
        var padded = data.Concat(new byte[11]).ToArray();
        Assert.Equal(PackTestEnv.Run("openssl", $"enc -aes-128-ecb -nopad -K {key}", padded), sealedBytes);
        Assert.Equal(padded, NetMgr.Decrypt(sealedBytes, "0123456789abcdef"));
        // A 32-character key is accepted as well, and 17 bytes take two blocks.
        Assert.Equal(32, NetMgr.Encrypt(new byte[17], new string('k', 32)).Length);
    }
}
