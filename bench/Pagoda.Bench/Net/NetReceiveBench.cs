using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pagoda.Bench.Net;

/// <summary>
/// A loopback server pushes 1,000,000 frames with 16-byte bodies (a tenth of them gzipped)
/// into the message channel's receive path: the transport's framing, the channel's frame
/// handler and queue, and the main thread's drain into a sink that reads each body's int, at two
/// drain rates. Beside it
/// a bare loop reads the same stream off a socket with the same 1 KiB buffer and does nothing
/// with it. Per-message time and allocation are per operation (one operation = one message).
/// Run: ./pagoda bench --filter '*NetReceiveBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class NetReceiveBench
{
    public const int Messages = 1_000_000;

    private NetFrameFeed _feed = null!;
    private NetMgr _net = null!;
    private CountingSink _sink = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _feed = new NetFrameFeed(Messages, gzipEvery: 10);
        _net = new GameObject("bench net").AddComponent<NetMgr>();
        _sink = new CountingSink();
        _net.Scripts = _sink;
        _net.SetGzipProtocols([NetFrameFeed.GzipId]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Close();
        _feed.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long BareSocketRead() => _feed.ReadAllBare();

    /// <summary>Drained every millisecond: the channel's own cost, little queueing.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long ChannelDrainEveryMs() => RunChannel(drainPeriodMs: 1);

    /// <summary>Drained once per 60 Hz frame, as in a running client: tens of thousands queue between drains.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long ChannelDrainPerFrame() => RunChannel(drainPeriodMs: 16);

    private long RunChannel(int drainPeriodMs)
    {
        _sink.Reset();
        _net.Init("127.0.0.1", _feed.Port);
        while (_sink.Count < Messages)
        {
            _net.DrainMessages();
            Thread.Sleep(drainPeriodMs);
        }
        _net.Close();
        if (_sink.Sum != (long)Messages * (Messages - 1) / 2) throw new InvalidOperationException("messages lost or changed");
        return _sink.Sum;
    }

    private sealed class CountingSink : INetScriptSink
    {
        public int Count;
        public long Sum;

        public void Reset()
        {
            Count = 0;
            Sum = 0;
        }

        public void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb)
        {
            Sum += bb.ReadInt();
            Count++;
        }

        public void CallLuaFuncSaved(string module, string funcName, params object?[] args) =>
            throw new InvalidOperationException($"{module}.{funcName}({string.Join(", ", args)})");
    }
}
