using Pagoda.Engine.UI;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.Pack;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// The sample game as the client runs it, against the dev game server on loopback: the game
/// content packed as `pagoda pack` does, the app's GameScene started, and a click on the first
/// screen's start button logging in; the status line then shows the role the server sent.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetScriptFirstScreenTests : IDisposable
{
    private static readonly string Content = PackTestEnv.GameContent;
    private static readonly string Scenes = Path.Combine(PackTestEnv.RepoRoot, "src", "Pagoda.App", "Data", "Scenes");

    private readonly EngineTestHost _host = new() { FrameSeconds = 0.05f };
    private readonly DevGameServer _server;

    public NetScriptFirstScreenTests()
    {
        PackTestEnv.UseAppSettings();
        var r = Packer.Run(new PackOptions(Content, Application.DataPath, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", false));
        Application.PackagedDataPath = r.PackagedFolder;
        Pagoda.Engine.Assets.Builtin.ClearCache();
        SceneManager.AddToBuild("GameScene", () => SceneDocument.Load(Path.Combine(Scenes, "GameScene.scene.json")));
        _server = new DevGameServer(_ => { });
        _server.Start(0);
    }

    public void Dispose()
    {
        NetMgr.Instance?.Close();
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void TheStartButtonLogsInAndTheStatusLineShowsTheRole()
    {
        SceneManager.LoadSceneImmediate("GameScene");
        Assert.True(_host.RunUntil(() => LuaMgr.Instance?.Stage == LuaMgrStage.Listening, 20));
        var lua = LuaMgr.Instance!.Lua!;
        // The game's own server is at Login's default address; this one has a port of its own.
        lua.DoString($"Login.PORT = {_server.Port}");

        var at = new Vector2(640, 360 - 40);
        InputSimulator.MoveTo(at);
        _host.Step();
        InputSimulator.ButtonDown(at);
        _host.Step();
        InputSimulator.ButtonUp(at);

        var status = GameObject.Find("StartView/Status")!.GetComponent<Text>()!;
        Assert.True(_host.RunUntilReal(() => status.Value.Contains("阿斯特", StringComparison.Ordinal), NetWait.Bound), "status: " + status.Value);
        Assert.Equal("welcome, 阿斯特  Lv.12", status.Value);
        Assert.Equal(["in", 10001.0], lua.DoString("return Login.state, Login.role.id"));
    }
}
