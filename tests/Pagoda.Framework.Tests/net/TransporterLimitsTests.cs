using System.Buffers.Binary;
using System.Net.Sockets;
using Xunit;
using Xunit.Abstractions;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// The transport against peers that misbehave: one that never accepts (a black-holed
/// connect), one that accepts and never reads, one that reads slowly.
/// </summary>
public sealed class TransporterLimitsTests(ITestOutputHelper output) : IDisposable
{
    private readonly NetFrameSink _sink = new();
    private readonly List<string> _errors = [];
    private readonly List<string> _faults = [];
    private readonly List<Transporter> _transports = [];

    public void Dispose()
    {
        foreach (var t in _transports) t.close();
    }

    private Transporter Create(int port, TimeSpan? connectTimeout = null)
    {
        var t = new Transporter("127.0.0.1", port, _sink.Take, text => { lock (_errors) _errors.Add(text); },
            null, connectTimeout);
        t.onFault = text => { lock (_faults) _faults.Add(text); };
        _transports.Add(t);
        t.start();
        return t;
    }

    private string[] Errors { get { lock (_errors) return [.. _errors]; } }

    private string[] Faults { get { lock (_faults) return [.. _faults]; } }

    /// <summary>A 4-byte sequence number followed by <paramref name="length"/> - 4 bytes that repeat its low byte.</summary>
    private static byte[] Numbered(int seq, int length)
    {
        var b = new byte[length];
        BinaryPrimitives.WriteInt32BigEndian(b, seq);
        b.AsSpan(4).Fill((byte)seq);
        return b;
    }

    [Fact]
    public void Connect_that_is_never_answered_gives_up_at_its_time_out_and_reports_once()
    {
        using var hole = new NetUnacceptingPeer();
        var t = Create(hole.Port, TimeSpan.FromSeconds(1));
        // The constructor came back while the SYN waits for an answer that never comes.
        Assert.False(t.ConnectTask.IsCompleted);
        Assert.NotEqual(TransportState.closed, t.State);
        t.send([1, 2, 3], text => { lock (_errors) _errors.Add(text); });
        Assert.Equal(3, t.QueuedSendBytes);

        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        var error = Assert.Single(Errors);
        Assert.Contains(nameof(SocketException), error);
        Assert.Contains("timed out after 1 s", error);
        Assert.Equal(TransportState.closed, t.State);
        Assert.False(t.IsConnected);
        Assert.Equal(0, t.QueuedSendBytes);
        Assert.Empty(Faults);
    }

    [Fact]
    public void Close_during_the_connect_reports_nothing()
    {
        using var hole = new NetUnacceptingPeer();
        var t = Create(hole.Port, TimeSpan.FromSeconds(0.2));
        t.close();
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        Assert.Empty(Errors);
        Assert.Empty(Faults);
        Assert.False(t.IsConnected);
    }

    [Fact]
    public void Buffers_sent_before_the_link_is_up_go_out_in_order_once_it_is()
    {
        using var slow = new NetUnacceptingPeer();
        var t = Create(slow.Port, TimeSpan.FromSeconds(10));
        var sent = Enumerable.Range(1, 5).Select(i => Numbered(i, 100 * i)).ToArray();
        foreach (var b in sent) t.send(b, text => { lock (_errors) _errors.Add(text); });
        Assert.False(t.IsConnected);
        Assert.Equal(sent.Sum(b => b.Length), t.QueuedSendBytes);

        var server = slow.Open();
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        Assert.True(t.IsConnected);
        var got = new byte[sent.Sum(b => b.Length)];
        server.ReceiveTimeout = 10_000;
        for (int n = 0; n < got.Length;) n += server.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal(NetFrames.Concat(sent), got);
        Assert.True(NetWait.Until(() => t.QueuedSendBytes == 0));
        Assert.Empty(Errors);
        Assert.Empty(Faults);
    }

    [Fact]
    public void Peer_that_never_reads_is_given_up_at_the_queue_bound_once_with_memory_flat()
    {
        using var peer = new NetLoopbackPeer();
        var t = Create(peer.Port);
        _ = peer.Socket; // accepted, never read
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        const int bound = 256 * 1024;
        const int chunk = 16 * 1024;
        t.MaxSendQueueBytes = bound;
        var reports = new List<string>();
        Action<string> report = text => { lock (reports) reports.Add(text); };

        long baseline = GC.GetTotalMemory(true), peakHeap = 0, peakQueued = 0, handedOver = 0;
        int sends = 0;
        // The socket and the peer's buffers take a few MiB first; the bound on the loop only
        // keeps a broken queue from running forever.
        while (t.State != TransportState.closed && handedOver < 512L * 1024 * 1024)
        {
            t.send(new byte[chunk], report);
            handedOver += chunk;
            peakQueued = Math.Max(peakQueued, t.QueuedSendBytes);
            // Every send once the queue is in use; now and then before, while the socket fills.
            if (++sends % 64 == 0 || t.QueuedSendBytes > 0) peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(true) - baseline);
        }

        output.WriteLine($"handed over {handedOver / 1024} KiB in {sends} sends; queue peak {peakQueued / 1024} KiB; heap peak +{peakHeap / 1024} KiB");
        Assert.Equal(TransportState.closed, t.State);
        var reason = Assert.Single(reports);
        Assert.StartsWith("send queue full: ", reason);
        Assert.Empty(Faults);
        Assert.InRange(peakQueued, bound - chunk, bound);
        // What the socket took plus the queue: far below what was offered to an endless loop.
        Assert.InRange(handedOver, bound, 64L * 1024 * 1024);
        // The managed heap holds the queue, not the offered bytes.
        Assert.InRange(peakHeap, long.MinValue, bound + 4L * 1024 * 1024);
        for (int i = 0; i < 3; i++) t.send(new byte[chunk], report);
        Assert.Single(reports);
        Assert.Equal(0, t.QueuedSendBytes);
    }

    [Fact]
    public void Slow_reader_below_the_bound_gets_every_buffer_in_order()
    {
        using var peer = new NetLoopbackPeer();
        var t = Create(peer.Port);
        var server = peer.Socket;
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        // A small socket buffer on our side, so most of the burst waits in the queue.
        t.Socket!.SendBufferSize = 16 * 1024;
        var sent = Enumerable.Range(0, 400).Select(i => Numbered(i, 4000 + i % 97)).ToArray();
        long total = sent.Sum(b => (long)b.Length);
        t.MaxSendQueueBytes = total; // all of it may wait at once
        foreach (var b in sent) t.send(b, text => { lock (_errors) _errors.Add(text); });
        Assert.True(t.QueuedSendBytes > total / 2, $"only {t.QueuedSendBytes} of {total} bytes waited");

        var got = new byte[total];
        server.ReceiveTimeout = 10_000;
        for (int n = 0, reads = 0; n < got.Length; reads++)
        {
            n += server.Receive(got, n, Math.Min(2048, got.Length - n), SocketFlags.None);
            if (reads % 16 == 0) Thread.Sleep(1);
        }
        Assert.Equal(NetFrames.Concat(sent), got);
        Assert.True(NetWait.Until(() => t.QueuedSendBytes == 0 && !t.IsSending));
        Assert.NotEqual(TransportState.closed, t.State);
        Assert.Empty(Errors);
        Assert.Empty(Faults);
    }

    [Fact]
    public void One_buffer_larger_than_the_bound_still_goes_when_nothing_else_waits()
    {
        using var peer = new NetLoopbackPeer();
        var t = Create(peer.Port);
        _ = peer.Socket;
        Assert.True(NetWait.Until(() => t.ConnectTask.IsCompleted));
        t.MaxSendQueueBytes = 1024;
        var big = Numbered(7, 64 * 1024);
        t.send(big, text => { lock (_errors) _errors.Add(text); });
        Assert.Equal(big, peer.Read(big.Length));
        Assert.NotEqual(TransportState.closed, t.State);
        Assert.Empty(Errors);
    }
}
