using Pagoda.Engine.Services;
using Pagoda.Engine.UI;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.Pack;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// The sample game as the client runs it, against the dev game server on loopback: the game
/// content packed as `pagoda pack` does, the app's GameScene started, and a click on the first
/// screen's start button logging in through the simulated channel SDK and then to the server;
/// the status line then shows the role the server sent, and the pay button buys through the SDK.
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
    public void TheStartButtonLogsInThroughTheSdkAndTheStatusLineShowsTheRole()
    {
        var lua = StartGame();
        UITestKit.Click(_host, new Vector2(640, 360 - 40));

        var status = Status;
        Assert.True(_host.RunUntilReal(() => status.Value.StartsWith("welcome, ", StringComparison.Ordinal), NetWait.Bound), "status: " + status.Value);
        // The SDK's user id is the login token, so the role is the one the server makes for it.
        var userId = (string)lua.DoString("return Login.SdkInterface.user.id")[0]!;
        var role = _server.RoleFor(userId);
        Assert.Equal("welcome, " + role.Name + "  Lv." + role.Level, status.Value);
        Assert.Equal(["in", (double)role.RoleId], lua.DoString("return Login.state, Login.role.id"));
        Assert.Equal("OnInitSucceed,OnLoginSucceed", lua.DoString("return table.concat(Login.SdkInterface.received, ',')")[0]);
        Assert.True(_host.RunUntilReal(() => SdkLine.Value == "角色信息已上报 · ok", NetWait.Bound), "sdk line: " + SdkLine.Value);
        Assert.Contains("\"roleName\":\"" + role.Name + "\"", SimulatedChannelSdk.Current.LastUserInfo);
    }

    [Theory]
    [InlineData(true, "支付成功 · 订单 ")]
    [InlineData(false, "支付已取消 · 订单 ")]
    public void ThePayButtonBuysThroughTheSdksConfirmation(bool confirm, string line)
    {
        var lua = StartGame();
        UITestKit.Click(_host, new Vector2(640, 360 - 40));
        // Hidden until a role is in, so found below its root.
        var pay = GameObject.Find("StartView")!.Transform.Find("PayButton")!.GameObject;
        Assert.True(_host.RunUntilReal(() => pay.ActiveSelf, NetWait.Bound), "status: " + Status.Value);

        var sdk = SimulatedChannelSdk.Current;
        sdk.AutoAnswer = false;
        UITestKit.Click(_host, new Vector2(640, 360 - 250));
        Assert.True(_host.RunUntil(() => sdk.Pending != null, 10));
        Assert.Equal(SdkPromptKind.Pay, sdk.Pending!.Kind);
        Assert.Contains("月卡", sdk.Pending.Text);
        sdk.Respond(confirm);

        var sdkLine = SdkLine;
        Assert.True(_host.RunUntilReal(() => sdkLine.Value.StartsWith(line, StringComparison.Ordinal), NetWait.Bound), "sdk line: " + sdkLine.Value);
        var roleId = (double)lua.DoString("return Login.role.id")[0]!;
        Assert.Equal(line + roleId + "-1", sdkLine.Value);
        Assert.Equal(confirm, lua.DoString("return Login.SdkInterface.lastOrder.paid")[0]);
    }

    private static Text SdkLine => GameObject.Find("StartView/SdkLine")!.GetComponent<Text>()!;

    private static Text Status => GameObject.Find("StartView/Status")!.GetComponent<Text>()!;

    private Pagoda.Lua.LuaState StartGame()
    {
        SceneManager.LoadSceneImmediate("GameScene");
        Assert.True(_host.RunUntil(() => LuaMgr.Instance?.Stage == LuaMgrStage.Listening, 20));
        // As the dev stack does: the framework names the server this run started.
        GameServerConfig.Use("127.0.0.1", _server.Port);
        return LuaMgr.Instance!.Lua!;
    }
}
