using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Lua;

namespace Pagoda.Bench.Net;

/// <summary>
/// A loopback server pushes 1,000,000 frames with 16-byte bodies (a tenth of them gzipped)
/// into a client whose script <c>Net.ReceiveMsg(id, bb)</c> reads an int and a string from
/// each: the transport, the channel's queue and drain, the cached script call with the
/// buffer as userdata, and the two reads from Lua. Beside it a bare loop reads the same
/// stream off a socket with the same 1 KiB buffer. One operation is one message, so the
/// mean is the time per message (its inverse the messages per second into Lua) and the
/// allocation column the managed bytes per message.
/// Run: ./pagoda bench -- --filter '*NetScriptReceiveBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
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
        function Net.NetOutTime(reason) error("time-out: " .. tostring(reason)) end
        function Net.NetConnectError(text) error("connect error: " .. tostring(text)) end
        """;

    private NetFrameFeed _feed = null!;
    private NetMgr _net = null!;
    private ScriptHost _host = null!;
    private byte[][] _bodies = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _feed = new NetFrameFeed(Messages, gzipEvery: 10);
        _host = new ScriptHost(Script);
        _bodies = Enumerable.Range(0, 1000).Select(NetFrameFeed.Body).ToArray();
        _net = new GameObject("bench net").AddComponent<NetMgr>();
        _net.Scripts = _host;
        _net.SetGzipProtocols([NetFrameFeed.GzipId]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Close();
        _feed.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long BareSocketRead()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, _feed.Port);
        var buffer = new byte[StateObject.BufferSize];
        long total = 0;
        int n;
        while ((n = socket.Receive(buffer)) > 0) total += n;
        if (total != _feed.Stream.Length) throw new InvalidOperationException($"read {total} of {_feed.Stream.Length} bytes");
        return total;
    }

    /// <summary>Drained once per 60 Hz frame, as in a running client.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long IntoLuaPerFrame() => RunChannel(drainPeriodMs: 16);

    /// <summary>Drained every millisecond: less queued per drain.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long IntoLuaEveryMs() => RunChannel(drainPeriodMs: 1);

    /// <summary>The script side alone: the same bodies, each in a new reading buffer, straight into the cached call.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public long ScriptCallsOnly()
    {
        _host.Reset();
        var frames = _bodies;
        for (int i = 0; i < Messages; i++) _host.CallLuaNetFun(NetMgr.NET_STR, NetMgr.RECEIVE_MSG, NetFrameFeed.PlainId, new ByteBuffer(frames[i % frames.Length]));
        _host.Check(sumOfIndices: (long)Messages / frames.Length * SumBelow(frames.Length));
        return _host.Received;
    }

    private static long SumBelow(int n) => (long)n * (n - 1) / 2;

    private long RunChannel(int drainPeriodMs)
    {
        _host.Reset();
        _net.Init("127.0.0.1", _feed.Port);
        while (_host.Received < Messages)
        {
            _net.DrainMessages();
            Thread.Sleep(drainPeriodMs);
        }
        _net.Close();
        _host.Check(SumBelow(Messages));
        return _host.Received;
    }

    /// <summary>
    /// The script host's cached call form for inbound messages, over one Lua state: the
    /// function is looked up once, then every message is one dictionary probe and one call.
    /// </summary>
    private sealed class ScriptHost : INetScriptSink, IDisposable
    {
        private readonly LuaState _lua = new();
        private readonly Dictionary<(string, string), LuaFunction> _saved = new();

        public ScriptHost(string script)
        {
            NetLuaExports.Register(_lua.Registry);
            _lua.DoString(script);
        }

        public int Received { get; private set; }

        public void Reset()
        {
            Received = 0;
            _lua.DoString("Net.Reset()");
            _lua.FullGC();
        }

        /// <summary>Every message reached the script with its int and its 10-character string.</summary>
        public void Check(long sumOfIndices)
        {
            var r = _lua.DoString("return Net.count, Net.sum, Net.chars");
            if ((double)r[0]! != Messages || (double)r[1]! != sumOfIndices || (double)r[2]! != 10.0 * Messages)
                throw new InvalidOperationException($"messages lost or changed: {r[0]} {r[1]} {r[2]}");
        }

        public void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb)
        {
            Saved(module, funcName).Call(id, bb);
            Received++;
        }

        public void CallLuaFuncSaved(string module, string funcName, params object?[] args) =>
            Saved(module, funcName).CallArray(args);

        private LuaFunction Saved(string module, string funcName)
        {
            if (_saved.TryGetValue((module, funcName), out var f)) return f;
            f = _lua.GetFunction(module + "." + funcName) ?? throw new InvalidOperationException($"{module}.{funcName} is missing");
            _saved[(module, funcName)] = f;
            return f;
        }

        public void Dispose()
        {
            foreach (var f in _saved.Values) f.Dispose();
            _lua.Dispose();
        }
    }
}
