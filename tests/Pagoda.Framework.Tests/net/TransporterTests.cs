/*
 * Runs a Transporter against a loopback peer over real sockets and checks how the byte stream is
 * cut into frames, when the transport closes, and which callback hears of a failure. Many tests
 * call Connect, feed bytes through the peer and read whole frames from the shared sink;
 * SendAndSettle waits on the received-byte counter so that parser state can be checked between two
 * blocks. Errors travel by two routes: the callback given to the constructor or to send, and the
 * onFault hook, which fills the shared fault list. xUnit creates a fresh instance for each test
 * case, so this state starts empty. The last tests cover address texts, name lookup and byte
 * copying.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Pagoda.Framework.Tests.Net;

public sealed class TransporterTests : IDisposable
{
    private readonly NetLoopbackPeer _peer = new();
    private readonly NetFrameSink _sink = new();
    /// <summary>
    /// Filled by the onFault handlers, which lock it because a fault can be raised on a thread
    /// other than the test's.
    /// </summary>
    private readonly List<string> _faults = [];
    /// <summary>
    /// Null until Connect or a test assigns it. Transports kept only in a local variable get no
    /// close from Dispose.
    /// </summary>
    private Transporter? _transport;

    /// <summary>
    /// Closes the transport before its peer. Some tests have already closed it, so this relies on a
    /// second close being harmless.
    /// </summary>
    public void Dispose()
    {
        _transport?.close();
        _peer.Dispose();
    }

    private Transporter Connect()
    {
        var errors = new List<string>();
        _transport = new Transporter("127.0.0.1", _peer.Port, _sink.Take, errors.Add);
        // Set before start, so a fault raised as soon as the connection is up is still recorded.
        _transport.onFault = text => { lock (_faults) _faults.Add(text); };
        Assert.Empty(errors);
        _transport.start();
        _ = _peer.Socket;
        // A completed task may also mean a failed connect, which is why IsConnected is checked
        // separately.
        Assert.True(NetWait.Until(() => _transport.ConnectTask.IsCompleted));
        Assert.True(_transport.IsConnected);
        return _transport;
    }

    /// <summary>
    /// Sends a block and waits until the counter has grown by exactly its length: with 4 bytes
    /// already counted, sending 16 waits for 20. Earlier bytes must have settled first, or the
    /// starting count is too low and the target is overshot. Reaching the target shows that the
    /// bytes were received; delivery of a frame is still awaited through the sink.
    /// </summary>
    private void SendAndSettle(Transporter t, ReadOnlySpan<byte> bytes)
    {
        long before = t.ReceivedBytes;
        _peer.Send(bytes);
        long expected = before + bytes.Length;
        Assert.True(NetWait.Until(() => t.ReceivedBytes == expected), $"client took {t.ReceivedBytes} of {expected} bytes");
    }

    [Fact]
    public void Frame_arriving_one_byte_per_receive_is_delivered_once_after_the_last_byte()
    {
        var t = Connect();
        var frame = NetFrames.Frame(8, seed: 0x40);
        // Settling after each byte keeps TCP from merging them into one receive. The 8-byte frame
        // is a 4-byte head and 4 body bytes, so both parts are assembled piecemeal.
        for (int i = 0; i < 7; i++)
        {
            SendAndSettle(t, frame.AsSpan(i, 1));
            Assert.Equal(0, _sink.Count);
        }
        SendAndSettle(t, frame.AsSpan(7, 1));
        var got = Assert.Single(_sink.WaitFor(1));
        Assert.Equal(frame, got);
        Assert.Equal(TransportState.readHead, t.State);
    }

    [Fact]
    public void Three_frames_in_one_block_are_delivered_in_order()
    {
        var t = Connect();
        var frames = new[] { NetFrames.Frame(10, 1), NetFrames.Frame(12, 2), NetFrames.Frame(9, 3) };
        var block = NetFrames.Concat(frames);
        // 10 + 12 + 9 = 31 shows that the length given to Frame counts the whole frame, head
        // included.
        Assert.Equal(31, block.Length);
        SendAndSettle(t, block);
        Assert.Equal(frames, _sink.WaitFor(3));
    }

    [Fact]
    public void Starting_twice_keeps_one_receive_loop()
    {
        var t = Connect();
        // A second loop on the same socket would compete for its bytes and could tear a frame
        // apart, so the repeated start must have no effect.
        t.start();
        var frame = NetFrames.Frame(12, 3);
        SendAndSettle(t, frame);
        Assert.Equal(frame, Assert.Single(_sink.WaitFor(1)));
        Assert.Empty(_faults);
    }

    [Fact]
    public void Block_ending_after_a_head_leaves_the_body_to_the_next_block()
    {
        var t = Connect();
        var frame = NetFrames.Frame(20, 7);
        SendAndSettle(t, frame.AsSpan(0, 4));
        Assert.Equal(TransportState.readBody, t.State);
        // The offset counts the head as well: the body is appended after those 4 bytes, and the
        // delivered frame begins with its head.
        Assert.Equal(4, t.BufferOffset);
        Assert.Equal(0, _sink.Count);
        SendAndSettle(t, frame.AsSpan(4));
        Assert.Equal(frame, Assert.Single(_sink.WaitFor(1)));
    }

    [Fact]
    public void Head_split_across_full_receive_blocks_is_completed_from_the_next_block()
    {
        var t = Connect();
        // 1022 bytes of frames, then the first two bytes of the next head: 1024 in all.
        var first = new[] { NetFrames.Frame(1000, 1), NetFrames.Frame(22, 2) };
        var next = NetFrames.Frame(300, 3);
        var block = NetFrames.Concat([.. first, next[..2]]);
        Assert.Equal(StateObject.BufferSize, block.Length);
        SendAndSettle(t, block);
        Assert.Equal(TransportState.readHead, t.State);
        // 1000 + 22 bytes are consumed as frames, leaving 2 bytes of a head. The state stays
        // readHead because the length is unknown until the other 2 arrive.
        Assert.Equal(2, t.BufferOffset);
        SendAndSettle(t, next.AsSpan(2));
        Assert.Equal([.. first, next], _sink.WaitFor(3));
    }

    [Fact]
    public void Server_closing_after_a_frame_delivers_the_frame_then_stops_receiving()
    {
        var t = Connect();
        var disconnects = 0;
        // The hook may run on another thread, hence the interlocked count and the volatile read
        // below. An orderly close by the server is a disconnect, not a fault, so the fault list
        // stays empty.
        t.onDisconnect = () => Interlocked.Increment(ref disconnects);
        var frame = NetFrames.Frame(16, 5);
        _peer.Send(frame);
        _peer.CloseClient();
        Assert.Equal(frame, Assert.Single(_sink.WaitFor(1)));
        Assert.True(NetWait.Until(() => Volatile.Read(ref disconnects) == 1));
        Assert.False(t.IsReceiving);
        Assert.Empty(_faults);
    }

    [Fact]
    public void Randomly_split_stream_of_thousands_of_frames_arrives_whole_and_in_order()
    {
        var t = Connect();
        // The fixed seed makes the lengths, contents and split points the same on each run.
        var random = new Random(20240611);
        var frames = new List<byte[]>();
        for (int i = 0; i < 4000; i++)
        {
            // Mostly small frames, with some longer than a receive block.
            int length = random.Next(10) == 0 ? random.Next(1025, 5000) : random.Next(8, 200);
            var frame = NetFrames.Frame(length, i);
            // Only the body is randomized; the first four bytes hold the length and must stay
            // intact.
            random.NextBytes(frame.AsSpan(4));
            frames.Add(frame);
        }
        var stream = NetFrames.Concat(frames);
        int offset = 0;
        while (offset < stream.Length)
        {
            // Four equally likely shapes, capped by what is left: 1 to 4 bytes (splits heads), 1
            // to 1023, exactly one receive block, or 1025 to 4095 (spans several blocks).
            int size = Math.Min(stream.Length - offset, random.Next(4) switch { 0 => random.Next(1, 5), 1 => random.Next(1, 1024), 2 => 1024, _ => random.Next(1025, 4096) });
            _peer.Send(stream.AsSpan(offset, size));
            offset += size;
            // Settling after some chunks pins block boundaries at those points.
            long sent = offset;
            if (random.Next(8) == 0) Assert.True(NetWait.Until(() => t.ReceivedBytes == sent));
        }
        var got = _sink.WaitFor(frames.Count);
        Assert.Equal(frames.Count, got.Count);
        for (int i = 0; i < frames.Count; i++) Assert.True(frames[i].AsSpan().SequenceEqual(got[i]), $"frame {i} differs");
        Assert.Empty(_faults);
    }

    [Fact]
    public void Send_passes_the_buffer_unchanged()
    {
        var t = Connect();
        var bytes = new byte[] { 0xE0, 0, 0, 0, 8, 0, 0x98, 0xBD, 0x93, 0x27, 0x10 };
        var errors = new List<string>();
        // No head is added on sending: the 11 bytes given are the 11 bytes the peer reads, so
        // callers must pass a complete message.
        t.send(bytes, errors.Add);
        Assert.Equal(bytes, _peer.Read(bytes.Length));
        Assert.Empty(errors);
    }

    [Fact]
    public void Send_after_close_does_nothing_and_reports_nothing()
    {
        var t = Connect();
        t.close();
        var errors = new List<string>();
        t.send([1, 2, 3], errors.Add);
        Assert.True(_peer.ClientClosed());
        Assert.Empty(errors);
        Assert.Empty(_faults);
        Assert.Equal(TransportState.closed, t.State);
    }

    [Fact]
    public void Send_that_cannot_start_reports_to_its_callback_and_leaves_the_transport_open()
    {
        var t = Connect();
        // Shutting down only the sending half makes the next send fail while receiving stays
        // possible. The error must then go to that send's own callback, not to onFault, and must
        // not close the transport.
        t.Socket!.Shutdown(SocketShutdown.Send);
        var errors = new List<string>();
        t.send([1, 2, 3], errors.Add);
        var error = Assert.Single(errors);
        Assert.Contains(nameof(SocketException), error);
        Assert.NotEqual(TransportState.closed, t.State);
        Assert.Empty(_faults);
    }

    [Fact]
    public void Connect_error_closes_the_transport_and_reports_once()
    {
        int port;
        // Port 0 lets the system choose a free port; once the probe is disposed nothing listens
        // there, so the connect is refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var errors = new List<string>();
        var t = new Transporter("127.0.0.1", port, _sink.Take, text => { lock (errors) errors.Add(text); });
        t.start();
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        // Checked without waiting, so the error has to be reported before ConnectTask completes.
        var error = Assert.Single(errors);
        Assert.Contains(nameof(SocketException), error);
        Assert.Equal(TransportState.closed, t.State);
        Assert.False(t.IsConnected);
        Assert.False(t.IsReceiving);
    }

    /// <summary>
    /// 2 and 7 lie below the smallest frame accepted elsewhere in these tests (8 bytes), -1 is
    /// negative and 1 &lt;&lt; 30 is 1073741824, far too long. The fault text must name the
    /// rejected length in decimal.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(1 << 30)]
    public void Length_head_outside_the_bounds_closes_the_transport_and_reports_once(int length)
    {
        var t = Connect();
        var good = NetFrames.Frame(12, 1);
        var bad = new byte[16];
        BinaryPrimitives.WriteInt32BigEndian(bad, length);
        // The valid frame shares a block with the bad head and must still be delivered before the
        // transport closes.
        _peer.Send(NetFrames.Concat([good, bad]));
        Assert.True(NetWait.Until(() => t.State == TransportState.closed));
        // Waited for separately, since the state may turn closed before the fault has been
        // recorded.
        Assert.True(NetWait.Until(() => _faults.Count == 1));
        Assert.Contains(length.ToString(), _faults[0]);
        Assert.Equal(good, Assert.Single(_sink.WaitFor(1)));
        t.close();
        Assert.True(_peer.ClientClosed());
        Assert.Single(_faults);
    }

    [Fact]
    public void Reset_in_the_middle_of_a_frame_closes_the_transport_and_reports_once()
    {
        var t = Connect();
        var frame = NetFrames.Frame(100, 9);
        // Half of the 100 bytes arrive, so the reset hits in readBody; the partial frame must
        // never reach the sink.
        SendAndSettle(t, frame.AsSpan(0, 50));
        _peer.Reset();
        Assert.True(NetWait.Until(() => _faults.Count == 1));
        Assert.Equal(TransportState.closed, t.State);
        Assert.Contains("receive failed", _faults[0]);
        Assert.Equal(0, _sink.Count);
        t.close();
        t.send([1], _ => Assert.Fail("send on a closed transport must not report"));
        Assert.Single(_faults);
    }

    [Fact]
    public void Frame_handler_that_throws_closes_the_transport_and_reports_once()
    {
        // Built by hand because Connect installs the sink as frame handler. The null error
        // callback is accepted here.
        _transport = new Transporter("127.0.0.1", _peer.Port, _ => throw new InvalidDataException("bad body"), null);
        _transport.onFault = text => { lock (_faults) _faults.Add(text); };
        _transport.start();
        // Either frame would make the handler throw, so a loop that carried on after the first
        // would report twice.
        _peer.Send(NetFrames.Concat([NetFrames.Frame(8), NetFrames.Frame(8)]));
        Assert.True(NetWait.Until(() => _faults.Count == 1));
        Assert.Contains("bad body", _faults[0]);
        Assert.True(_peer.ClientClosed());
    }

    [Fact]
    public void A_new_transport_connects_afresh_after_a_fault()
    {
        var t = Connect();
        // A length of 2 is out of bounds and faults the first transport. Recovery means creating
        // another instance; the old one stays closed.
        _peer.Send([0, 0, 0, 2]);
        Assert.True(NetWait.Until(() => _faults.Count == 1));
        using var peer2 = new NetLoopbackPeer();
        var sink2 = new NetFrameSink();
        var t2 = new Transporter("127.0.0.1", peer2.Port, sink2.Take, null);
        t2.start();
        var frame = NetFrames.Frame(9, 3);
        peer2.Send(frame);
        Assert.Equal(frame, Assert.Single(sink2.WaitFor(1)));
        t2.close();
        Assert.Equal(TransportState.closed, t.State);
    }

    [Fact]
    public void Connects_over_ipv6_loopback()
    {
        // Without IPv6 support the test returns early and counts as passed.
        if (!Socket.OSSupportsIPv6) return;
        NetLoopbackPeer peer6;
        try { peer6 = new NetLoopbackPeer(IPAddress.IPv6Loopback); }
        catch (SocketException) { return; } // no IPv6 loopback on this machine
        using (peer6)
        {
            var sink = new NetFrameSink();
            var t = new Transporter("::1", peer6.Port, sink.Take, null);
            t.start();
            var frame = NetFrames.Frame(11, 4);
            peer6.Send(frame);
            Assert.Equal(frame, Assert.Single(sink.WaitFor(1)));
            t.close();
        }
    }

    /// <summary>
    /// Numeric addresses come back in canonical form, so the long spelling of the loopback becomes
    /// ::1. A name that cannot be resolved is returned unchanged instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("0:0:0:0:0:0:0:1", "::1")]
    [InlineData("nosuchhost.invalid", "nosuchhost.invalid")]
    public void Address_texts_and_unresolvable_names(string host, string expected)
    {
        Assert.Equal(expected, IPv6Util.GetIpAddressByHostName(host));
        Assert.Equal(expected, IPv6Util.GetTrueIp(expected));
    }

    [Fact]
    public void Host_name_resolves_to_the_first_answer()
    {
        // The first answer may be IPv4 or IPv6 depending on the machine, so the expectation is
        // looked up rather than fixed.
        var first = Dns.GetHostAddresses("localhost")[0].ToString();
        Assert.Equal(first, IPV6Logic.GetIpAddressByHostName("localhost"));
    }

    [Fact]
    public void Name_that_does_not_resolve_fails_in_endpoint_parsing()
    {
        var host = IPv6Util.GetIpAddressByHostName("nosuchhost.invalid");
        // The unresolved name passes through the lookup and only fails here, where a numeric
        // address is required. The constructor throws the same exception directly instead of using
        // its callback.
        Assert.Throws<FormatException>(() => TransporterHelper.ParseDomainToIPEndPoint(host, 9000));
        Assert.Throws<FormatException>(() => new Transporter(host, 9000, _sink.Take, null));
    }

    [Fact]
    public void CopyBytes_copies_the_range()
    {
        var target = new byte[6];
        // Copies 3 bytes from source index 1 to target index 2: the values 2, 3, 4 land in slots 2
        // to 4 and the other slots keep their zeros.
        TransporterHelper.CopyBytes([1, 2, 3, 4, 5], 1, 3, 2, target);
        Assert.Equal(new byte[] { 0, 0, 2, 3, 4, 0 }, target);
    }
}
