using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Pagoda.Tools.GameServer;

/// <summary>
/// The development game server: accepts clients over TCP, cuts and deciphers their frames,
/// answers heartbeats and serves the <see cref="SampleProtocol"/>. It checks every frame and
/// drops a client whose bytes are not client frames. Not a game server for players: no
/// persistence, one process, roles made up from login tokens.
/// </summary>
/// <remarks>Clients are served on thread-pool tasks; <see cref="Log"/> is called from them.</remarks>
public sealed class DevGameServer : IDisposable
{
    /// <summary>The largest enciphered body a client may send.</summary>
    public const int DefaultMaxBody = 64 * 1024;

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, DevGameSession> _sessions = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private Task? _acceptLoop;
    private int _nextSession;

    /// <param name="log">Receives each log line; by default the engine log's info level.</param>
    public DevGameServer(Action<string>? log = null)
    {
        _log = log ?? (line => Pagoda.Engine.Core.Log.Info(line));
    }

    /// <summary>Key text shared with the clients (setting OUT_KEY).</summary>
    public string OutKey { get; init; } = NetMgr.OUT_KEY;

    /// <summary>Server messages sent as gzip streams; the game lists the same numbers.</summary>
    public IReadOnlySet<int> GzipProtocols { get; init; } = SampleProtocol.GzipProtocols.ToHashSet();

    public int MaxBody { get; init; } = DefaultMaxBody;

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Roles by login token; any other non-empty token gets a role made from it.</summary>
    public IReadOnlyDictionary<string, SampleRole> Roles { get; init; } = new Dictionary<string, SampleRole>
    {
        ["dev"] = new SampleRole(10001, "阿斯特", 12),
    };

    /// <summary>The bag every role sees.</summary>
    public IReadOnlyList<SampleItem> Bag { get; init; } = DefaultBag();

    /// <summary>The port in use after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _listener != null;

    /// <summary>Clients connected now.</summary>
    public int ClientCount => _sessions.Count;

    /// <summary>Starts listening; port 0 picks a free one. Returns the port in use.</summary>
    public int Start(int port)
    {
        if (_listener != null) throw new InvalidOperationException("the dev game server is already running");
        var listener = new TcpListener(Address, port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _stop = new CancellationTokenSource();
        _acceptLoop = AcceptLoop(listener, _stop.Token);
        Log($"game server listening on {Address}:{Port}");
        return Port;
    }

    /// <summary>Stops listening and drops every client.</summary>
    public void Stop()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        _stop!.Cancel();
        listener.Stop();
        foreach (var s in _sessions.Values) s.Drop();
        var pending = _sessions.Values.Select(s => s.Completion).Append(_acceptLoop!).ToArray();
        if (!Task.WaitAll(pending, TimeSpan.FromSeconds(5))) Log("game server: some clients did not end in time");
        _sessions.Clear();
        Log("game server stopped");
    }

    public void Dispose() => Stop();

    internal void Log(string line) => _log("[game-server] " + line);

    internal void Ended(DevGameSession session) => _sessions.TryRemove(session.Id, out _);

    /// <summary>The role a login token gets: a configured one, or one made from the token (the same each time).</summary>
    public SampleRole RoleFor(string token)
    {
        if (Roles.TryGetValue(token, out var role)) return role;
        // A stable hash, so a token keeps its role across runs.
        uint h = 2166136261;
        foreach (char c in token) h = (h ^ c) * 16777619;
        return new SampleRole(20000 + h % 80000, "旅人" + (h % 10000).ToString("D4"), 1 + (int)(h % 30));
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true;
            var session = new DevGameSession(this, Interlocked.Increment(ref _nextSession), socket);
            _sessions[session.Id] = session;
            session.Run(stop);
        }
    }

    private static List<SampleItem> DefaultBag()
    {
        string[] names = ["回春药水", "铁剑", "皮甲", "火焰卷轴", "宝石碎片", "金币袋", "灵芝", "木盾", "疾风靴", "经验丹", "传送石", "神秘钥匙"];
        var bag = new List<SampleItem>();
        for (int i = 0; i < 24; i++)
            bag.Add(new SampleItem(1000 + i, 300 + i % names.Length, 1 + i * 7 % 99, names[i % names.Length]));
        return bag;
    }
}
