using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Lua;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Net;

/// <summary>
/// A loopback server pushes 1,000,000 frames with 16-byte bodies (a tenth of them gzipped)
/// into a client whose script <c>Net.ReceiveMsg(id, bb)</c> reads an int and a string from
/// each: the transport, the channel's queue and drain, the cached script call with the
/// buffer as userdata, and the two reads from Lua. Beside it a bare loop reads the same
/// stream off a socket with the same 1 KiB buffer. The "Plain" category sends no gzip bodies
/// and puts the client beside a hand-written receiver that frames the same bytes and calls the
/// same script function through the raw C API per message (<see cref="RawFramedReceiver"/>).
/// One operation is one message, so the
/// mean is the time per message (its inverse the messages per second into Lua) and the
/// allocation column the managed bytes per message.
/// Run: ./pagoda bench --filter '*NetScriptReceiveBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetScriptReceiveBench
{
    public const int Messages = 1_000_000;

    private const string Script = """
        Net = { count = 0, sum = 0, chars = 0 }
        function Net.ReceiveMsg(id, bb)
            local i = bb:ReadInt()
            local s = bb:ReadString()
            Net.count = Net.count + 1
            Net.sum = Net.sum + i
            Net.chars = Net.chars + #s
        end
        function Net.Reset() Net.count, Net.sum, Net.chars = 0, 0, 0 end
        function Net.Count() return Net.count end
        function Net.NetOutTime(reason) error("time-out: " .. tostring(reason)) end
        function Net.NetConnectError(text) error("connect error: " .. tostring(text)) end
        """;

    private NetFrameFeed _feed = null!;
    private NetFrameFeed _plainFeed = null!;
    private RawFramedReceiver _raw = null!;
    private EngineTestHost _host = null!;
    private LuaMgr _lua = null!;
    private NetMgr _net = null!;
    private byte[][] _bodies = null!;
    private LuaFunction _count = null!;

    [GlobalSetup]
    public void Setup()
    {
        Pack.PackBenchData.UseAppSettings();
        _host = new EngineTestHost();
        Log.ConsoleSink = false;
        _feed = new NetFrameFeed(Messages, gzipEvery: 10);
        _plainFeed = new NetFrameFeed(Messages, gzipEvery: 0);
        _raw = new RawFramedReceiver(Script);
        _bodies = Enumerable.Range(0, 1000).Select(NetFrameFeed.Body).ToArray();
        _lua = StartScriptHost(_host);
        _count = _lua.Lua!.GetFunction("Net.Count") ?? throw new InvalidOperationException("the script did not run");
        _net = NetMgr.Instance!;
        _net.SetGzipProtocols([NetFrameFeed.GzipId]);
    }

    /// <summary>The script host started as the client starts it: the script packed into a script bundle, five frames.</summary>
    private static LuaMgr StartScriptHost(EngineTestHost host)
    {
        var content = Path.Combine(host.RootFolder, "content");
        void Put(string rel, byte[] bytes)
        {
            var file = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        // The packer adds the binding's prelude to the script bundles itself.
        Put("Lua/FrameWork/Game.lua", System.Text.Encoding.UTF8.GetBytes(Script + "\nfunction Main() end\n"));
        var packed = Packer.Run(new PackOptions(content, Application.DataPath, "1.0.0", "http://127.0.0.1/app_ver_info.txt", false));
        Application.PackagedDataPath = packed.PackagedFolder;
        var mgr = new GameObject("GameRoot").AddComponent<LuaMgr>();
        host.Step(5);
        if (mgr.Stage != LuaMgrStage.Listening) throw new InvalidOperationException("the script host did not start: " + mgr.Stage);
        return mgr;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Close();
        _feed.Dispose();
        _plainFeed.Dispose();
        _raw.Dispose();
        _count.Dispose();
        _host.Dispose();
    }

    [BenchmarkCategory("Mixed"), Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long BareSocketRead() => _feed.ReadAllBare();

    /// <summary>Drained once per 60 Hz frame (16 ms, paced as the window paces it), as in a running client.</summary>
    [BenchmarkCategory("Mixed"), Benchmark(OperationsPerInvoke = Messages)]
    public long IntoLuaPerFrame() => RunChannel(_feed, drainPeriodMs: 16);

    /// <summary>Drained every millisecond: less queued per drain.</summary>
    [BenchmarkCategory("Mixed"), Benchmark(OperationsPerInvoke = Messages)]
    public long IntoLuaEveryMs() => RunChannel(_feed, drainPeriodMs: 1);

    /// <summary>The reference: the plain stream framed and handed to the script through the raw C API on one thread.</summary>
    [BenchmarkCategory("Plain"), Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long RawFramedCall()
    {
        _raw.Reset();
        long frames = _raw.ReceiveAll(_plainFeed.Port);
        if (frames != Messages || _raw.Count() != Messages) throw new InvalidOperationException($"raw receiver lost messages: {frames} {_raw.Count()}");
        return frames;
    }

    /// <summary>The plain stream into the client's script, drained once per 60 Hz frame.</summary>
    [BenchmarkCategory("Plain"), Benchmark(OperationsPerInvoke = Messages)]
    public long PlainIntoLuaPerFrame() => RunChannel(_plainFeed, drainPeriodMs: 16);

    /// <summary>The script side alone: the same bodies handed to the host's cached call as the drain hands them (the bytes; a reading buffer only where the host needs one).</summary>
    [BenchmarkCategory("Mixed"), Benchmark(OperationsPerInvoke = Messages)]
    public long ScriptCallsOnly()
    {
        Reset();
        var bodies = _bodies;
        for (int i = 0; i < Messages; i++)
        {
            var body = bodies[i % bodies.Length];
            _lua.CallLuaNetFun(NetMgr.NET_STR, NetMgr.RECEIVE_MSG, NetFrameFeed.PlainId, body, 0, body.Length, 0);
        }
        return Check((long)Messages / bodies.Length * SumBelow(bodies.Length));
    }

    private static long SumBelow(int n) => (long)n * (n - 1) / 2;

    /// <summary>
    /// Frames paced as the window paces them: a frame lasts at least the drain period from its
    /// start and the rest is waited out; a frame whose drain takes longer is followed by the next
    /// at once. The clock stops at the drain that hands the last message over.
    /// </summary>
    private long RunChannel(NetFrameFeed feed, int drainPeriodMs)
    {
        Reset();
        long frameTicks = Stopwatch.Frequency * drainPeriodMs / 1000;
        _net.Init("127.0.0.1", feed.Port);
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            _net.DrainMessages();
            if (_count.Invoke<double>() >= Messages) break;
            WaitOut(frameStart + frameTicks);
        }
        _net.Close();
        return Check(SumBelow(Messages));
    }

    private static void WaitOut(long end)
    {
        long left;
        while ((left = end - Stopwatch.GetTimestamp()) > 0)
        {
            if (left > Stopwatch.Frequency / 1000 * 2) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private void Reset()
    {
        _lua.Lua!.DoString("Net.Reset()");
        _lua.LuaGC();
    }

    /// <summary>Every message reached the script with its int and its 10-character string.</summary>
    private long Check(long sumOfIndices)
    {
        var r = _lua.Lua!.DoString("return Net.count, Net.sum, Net.chars");
        if ((double)r[0]! != Messages || (double)r[1]! != sumOfIndices || (double)r[2]! != 10.0 * Messages)
            throw new InvalidOperationException($"messages lost or changed: {r[0]} {r[1]} {r[2]}");
        return Messages;
    }
}
