using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pagoda.Tools.GameServer.Proto;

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

    /// <summary>Items in the default bag: more than a window shows, so the list scrolls and recycles.</summary>
    public const int DefaultBagSize = 60;

    private static List<SampleItem> DefaultBag()
    {
        (string Name, string Desc, int Cooldown)[] kinds =
        [
            ("回春药水", "恢复 200 点生命", 5), ("铁剑", "攻击 +12", 0), ("皮甲", "防御 +8", 0),
            ("火焰卷轴", "对敌人造成 300 点火焰伤害", 8), ("宝石碎片", "集齐 10 个合成宝石", 0),
            ("金币袋", "打开获得 500 金币", 3), ("灵芝", "恢复 80 点法力", 4), ("木盾", "防御 +5", 0),
            ("疾风靴", "移动速度 +10%", 0), ("经验丹", "获得 1000 点经验", 6), ("传送石", "回到主城", 10),
            ("神秘钥匙", "打开神秘宝箱", 2),
        ];
        var bag = new List<SampleItem>();
        for (int i = 0; i < DefaultBagSize; i++)
        {
            var k = kinds[i % kinds.Length];
            bag.Add(new SampleItem(1000 + i, 300 + i % kinds.Length, 1 + i * 7 % 99, k.Name, k.Desc, k.Cooldown, 1 + i * 5 % 4));
        }
        return bag;
    }

    /// <summary>The character panel's numbers of a role, grown with its level, and the two skins (the second locked).</summary>
    public RoleInfo InfoFor(SampleRole role)
    {
        var info = new RoleInfo
        {
            RoleId = role.RoleId, Name = role.Name, Level = role.Level,
            Hp = 500 + role.Level * 60, Attack = 40 + role.Level * 6, Defense = 20 + role.Level * 3, Exp = role.Level * 1000L,
        };
        info.Skins.Add(new Skin { SkinId = 1, Name = "青衫", Owned = true });
        info.Skins.Add(new Skin { SkinId = 2, Name = "龙鳞甲", Owned = false });
        return info;
    }

    /// <summary>
    /// One fight of the role on a stage (1 to <see cref="SampleProtocol.StageCount"/>): rounds of
    /// blows both ways until one side falls or 30 rounds pass. The same role and stage always
    /// fight the same fight.
    /// </summary>
    public BattleResult Fight(SampleRole role, int stageId)
    {
        var info = InfoFor(role);
        var rng = new Random(unchecked((int)role.RoleId * 31 + stageId));
        int heroHp = info.Hp, enemyHp = 400 + stageId * 250;
        int enemyAttack = 30 + stageId * 12, enemyDefense = 10 + stageId * 4;
        var result = new BattleResult { StageId = stageId };
        for (int round = 1; round <= 30 && heroHp > 0 && enemyHp > 0; round++)
        {
            bool crit = rng.Next(5) == 0;
            int dmg = Math.Max(1, (info.Attack - enemyDefense / 2) * (crit ? 2 : 1) + rng.Next(10));
            enemyHp -= dmg;
            result.Hits.Add(new Hit { Round = round, ByHero = true, Damage = dmg, Critical = crit });
            if (enemyHp <= 0) break;
            int back = Math.Max(1, enemyAttack - info.Defense / 2 + rng.Next(8));
            heroHp -= back;
            result.Hits.Add(new Hit { Round = round, ByHero = false, Damage = back });
        }
        result.Win = enemyHp <= 0;
        result.ExpGained = result.Win ? 200L * stageId : 20L * stageId;
        if (result.Win)
        {
            var first = Bag[stageId % Bag.Count];
            result.Rewards.Add(new Item { ItemId = 5000 + stageId, TemplateId = first.TemplateId, Amount = 1 + stageId % 3, Name = first.Name, Desc = first.Desc, Cooldown = first.Cooldown, Quality = first.Quality });
        }
        return result;
    }
}
