using Pagoda.Framework.Tests.Script;
using Pagoda.Lua;
using Pagoda.Tools.GameServer;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// The sample game's Net and Login scripts, packed into script bundles and run by the script
/// host, against the dev game server on loopback: the script connects, logs in with its token
/// and gets the role the server sent.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetScriptLoginTests : IDisposable
{
    private static readonly string ScriptFolder = Path.Combine(PackTestEnv.RepoRoot, "game", "content", "Lua", "UI");

    private readonly ScriptHostFixture _f = new();
    private readonly EngineTestHost _host;
    private readonly DevGameServer _server;
    private readonly List<string> _serverLog = [];
    private LuaState _lua = null!;

    public NetScriptLoginTests()
    {
        PackTestEnv.UseAppSettings();
        _host = _f.Host;
        _host.FrameSeconds = 0.1f;
        _server = new DevGameServer(line => { lock (_serverLog) _serverLog.Add(line); });
        _server.Start(0);
        foreach (var name in new[] { "Net.lua", "Login.lua", "sample_pb.lua" })
            _f.Pack.File("Lua/UI/" + name, File.ReadAllBytes(Path.Combine(ScriptFolder, name)));
    }

    public void Dispose()
    {
        NetMgr.Instance?.Close();
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>Starts the script host with a start script whose Main runs <paramref name="main"/>.</summary>
    private LuaMgr StartGame(string main = "")
    {
        _f.Script("Lua/FrameWork/Game.lua", "require(\"Login\")\nfunction Main()\n" + main + "\nend\n");
        var mgr = _f.Start();
        Assert.Equal(LuaMgrStage.Listening, mgr.Stage);
        _lua = mgr.Lua!;
        return mgr;
    }

    private object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    private void RunUntil(string condition) =>
        Assert.True(_host.RunUntilReal(() => Eval(condition) is true, NetWait.Bound), "never: " + condition + ", login state " + Eval("Login.state"));

    [Fact]
    public void TheGameServerAddressComesFromTheSettingsUnlessTheRunNamesItsOwn()
    {
        Assert.Equal(("127.0.0.1", 9000), (GameServerConfig.Host, GameServerConfig.Port));
        GameServerConfig.Use("127.0.0.1", _server.Port);
        StartGame("Login.Start({ token = \"dev\" })");
        RunUntil("Login.state == 'in'");
        Assert.Equal(["127.0.0.1", (double)_server.Port], _lua.DoString("return GameServerConfig.Host, GameServerConfig.Port"));
    }

    [Fact]
    public void TheScriptLogsInAndGetsTheRoleTheServerSent()
    {
        // The start script's Main logs in, as the first screen does.
        var mgr = StartGame($$"""
            shown = {}
            Login.Start({ port = {{_server.Port}}, token = "dev",
                onStatus = function(text) shown[#shown + 1] = text end,
                onRole = function(role) gotRole = role end })
            """);
        RunUntil("gotRole ~= nil");
        // The answer came through the host's cached call form for inbound messages.
        Assert.Same(mgr, NetMgr.ScriptSink);
        Assert.True(mgr.FuncDic.ContainsKey("Net.ReceiveMsg"));
        Assert.Equal(["阿斯特", 12.0, 10001.0, "in"], _lua.DoString("return gotRole.name, gotRole.level, gotRole.id, Login.state"));
        Assert.Equal("阿斯特  Lv.12", Eval("shown[#shown]"));
        Assert.Equal(true, Eval("Net.connected"));
        Assert.NotNull(NetMgr.Instance!.HeartThread);
        lock (_serverLog)
        {
            Assert.Contains(_serverLog, l => l.EndsWith("logged in as role 10001 阿斯特 (level 12)", StringComparison.Ordinal));
            Assert.Contains(_serverLog, l => l.EndsWith(" heartbeat", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ABadTokenIsRefusedWithTheServersReason()
    {
        StartGame();
        _lua.DoString($"Login.Start({"{"} port = {_server.Port}, token = \"\" {"}"})");
        RunUntil("Login.state == 'refused'");
        Assert.StartsWith("login refused: ", (string)Eval("Login.status")!);
        Assert.Equal(true, Eval("Login.role == nil"));
    }

    [Theory]
    [InlineData("refuses", "", 1)]
    [InlineData("never accepts", "timed out after 0.5 s", 5)]
    public void AServerThatIsNotThereIsReportedOnTheScreen(string server, string reason, int minFrames)
    {
        StartGame();
        int port = _server.Port;
        _server.Stop();
        using var hole = server == "never accepts" ? new NetUnacceptingPeer() : null;
        if (hole != null) port = hole.Port;
        NetMgr.Instance!.ConnectTimeout = TimeSpan.FromSeconds(0.5);
        long before = Time.FrameCount;
        // The connect runs in the background: the failure reaches the screen some frames later,
        // and the frames go on meanwhile.
        _lua.DoString($"Login.Start({"{"} port = {port} {"}"})");
        RunUntil("Login.state == 'unreachable'");
        Assert.True(Time.FrameCount - before >= minFrames, $"{Time.FrameCount - before} frames");
        Assert.StartsWith("cannot reach the game server: ", (string)Eval("Login.status")!);
        Assert.Contains(reason, (string)Eval("Login.status")!);
    }

    [Fact]
    public void TheBagArrivesGzippedAndDecodes()
    {
        // After the login the script asks for the bag, which comes gzipped and protobuf-encoded.
        StartGame();
        _lua.DoString($$"""
            Login.Start({ port = {{_server.Port}}, onBag = function(items) bag = items end })
            """);
        RunUntil("bag ~= nil");
        var items = _lua.DoString("""
            local t = {}
            for i, it in ipairs(bag) do t[i] = it.item_id .. "/" .. it.template_id .. "/" .. it.amount .. "/" .. it.name end
            return table.concat(t, ";")
            """)[0];
        Assert.Equal(string.Join(";", _server.Bag.Select(i => $"{i.ItemId}/{i.TemplateId}/{i.Amount}/{i.Name}")), items);
    }

    private void LogIn()
    {
        StartGame();
        _lua.DoString($"Login.Start({"{"} port = {_server.Port} {"}"})");
        // The bag follows the login on its own; waiting for it too means no message is still
        // under way when a test moves the channel's clock.
        RunUntil("Login.state == 'in' and Net.serverTimeMs ~= nil and Login.bag ~= nil");
    }

    [Fact]
    public void AServerThatGoesAwayIsReportedOnceAsALostConnection()
    {
        var clock = new NetTestClock();
        NetMgr.Instance!.Clock = clock;
        LogIn();
        _lua.DoString("lost = {} Net.onLost = function(kind, text) lost[#lost + 1] = kind Login.OnLost(kind, text) end");
        _server.Stop();
        // The channel learns of a closed server side from the heartbeat's failing sends,
        // reported either when the send starts or when it completes.
        Assert.True(_host.RunUntilReal(() =>
        {
            clock.Beat();
            return Eval("#lost > 0") is true;
        }, NetWait.Bound));
        _host.Step(30);
        Assert.Equal([1.0, "lost", false], _lua.DoString("return #lost, Login.state, Net.connected"));
        Assert.Contains(Eval("lost[1]"), new object[] { "timeout", "lost" });
        Assert.True(NetMgr.Instance.OffLine);
    }

    [Fact]
    public void ALinkSilentForMoreThanThirtySecondsTimesOutAndIsLetGo()
    {
        var clock = new NetTestClock();
        NetMgr.Instance!.Clock = clock;
        LogIn();
        clock.Set(clock.Now + 30);
        _host.RunFor(2.5f);
        Assert.Equal("in", Eval("Login.state"));
        clock.Set(clock.Now + 1);
        _host.RunFor(2.5f);
        Assert.Equal(["lost", "connection lost: " + NetMgr.NET_CON_OUT_TIME, false], _lua.DoString("return Login.state, Login.status, Net.connected"));
        Assert.True(NetMgr.Instance.OffLine);
        Assert.Equal(TransportState.closed, NetMgr.Instance.Transport!.State);
    }

    [Fact]
    public void AHostTextThatDoesNotResolveIsAConnectFailure()
    {
        StartGame();
        Assert.Equal(false, _lua.DoString("return Login.Start({ host = 'no such host.invalid', port = 1 })")[0]);
        Assert.Equal("unreachable", Eval("Login.state"));
    }

    [Fact]
    public void TheMessageLogSwitches()
    {
        StartGame();
        Assert.Equal([true, false, true], _lua.DoString("return Net.SwitchLog(true), Net.SwitchLog(false), Net.SwitchLog()"));
    }
}
