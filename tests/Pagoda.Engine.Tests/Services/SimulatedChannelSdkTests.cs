/*
 * Makes calls by method name on AndroidActivity.Current and gathers the JSON answers in a Receiver
 * on a scene object. WaitFor runs the host until enough answers are in; the tests then compare
 * their functionName values in order and look into single payloads. The field initialiser creates
 * the host before the constructor body adds the receiver. Logins are answered without a prompt
 * unless AutoAnswer is switched off, as the account window test does to answer through Respond.
 */
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;

namespace Pagoda.Engine.Tests.Services;

/// <summary>
/// The activity stand-in and its simulated channel SDK: answers come as JSON messages to the
/// "SDKInterface" object on the main thread, in call order; the SDK keeps its own state
/// (no login before init, no payment before login), and its windows answer as the player does.
/// </summary>
public sealed class SimulatedChannelSdkTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Receiver _receiver;

    public SimulatedChannelSdkTests()
    {
        // The SDK addresses its answers by object name, so the receiver must bear exactly this
        // one.
        _receiver = new GameObject(SimulatedChannelSdk.ReceiverObject).AddComponent<Receiver>();
        SimulatedChannelSdk.Current.AnswerDelayMs = 0;
    }

    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Behaviour
    {
        public readonly List<JsonObject> Got = new();
        public readonly List<bool> OnMainThread = new();

        public void OnMessage(string msg)
        {
            Got.Add((JsonObject)JsonNode.Parse(msg)!);
            // Noted at the moment of delivery, since the thread can no longer be told once the
            // test reads the messages.
            OnMainThread.Add(MainThread.IsCurrent);
        }
    }

    private List<string> Functions => _receiver.Got.Select(o => (string)o["functionName"]!).ToList();

    /// <summary>
    /// The failure text is built after the wait, so on a timeout it lists the answers that did
    /// arrive.
    /// </summary>
    private void WaitFor(int count) =>
        Assert.True(_host.RunUntilReal(() => _receiver.Got.Count >= count, TimeSpan.FromSeconds(10)), string.Join(",", Functions));

    [Fact]
    public void AnswersArriveOnTheMainThreadInCallOrder()
    {
        var a = AndroidActivity.Current;
        // Login and Pay come before InitSDK here and must fail. Each of the seven calls gets one
        // answer, so an answer's index equals its call's place.
        a.Call("Login", "");
        a.Call("Pay", "{\"orderId\":\"o1\"}");
        a.Call("InitSDK");
        a.Call("Login", "");
        a.Call("Pay", "{\"orderId\":\"o2\",\"productName\":\"月卡\",\"amount\":30}");
        a.Call("SubmitUserInfo", "{\"roleId\":1}");
        a.Call("Logout");
        WaitFor(7);
        Assert.Equal(["OnLoginFailed", "OnPayFailed", "OnInitSucceed", "OnLoginSucceed", "OnPaySucceed", "OnSubmitUserInfo", "OnLogout"], Functions);
        Assert.All(_receiver.OnMainThread, Assert.True);
        var login = _receiver.Got[3];
        Assert.Equal(SimulatedChannelSdk.DefaultAccount, (string)login["account"]!);
        Assert.Matches("^[0-9a-f]{32}$", (string)login["token"]!);
        Assert.Equal("o2", (string)_receiver.Got[4]["orderId"]!);
        Assert.Equal((string)login["userId"]!, (string)_receiver.Got[4]["userId"]!);
        Assert.Equal("{\"roleId\":1}", SimulatedChannelSdk.Current.LastUserInfo);
        // Logout, the last call, has cleared the account, while the submitted user info above is
        // kept as it was passed.
        Assert.Null(SimulatedChannelSdk.Current.Account);
    }

    /// <summary>
    /// The typed name is trimmed, so blanks alone count as no name and fail; declining cancels
    /// whatever was typed.
    /// </summary>
    [Theory]
    [InlineData(true, "  小明 ", "OnLoginSucceed")]
    [InlineData(true, "   ", "OnLoginFailed")]
    [InlineData(false, "小明", "OnLoginCancel")]
    public void TheAccountWindowAnswersAsThePlayerDid(bool agreed, string typed, string answer)
    {
        var sdk = SimulatedChannelSdk.Current;
        sdk.AutoAnswer = false;
        var a = AndroidActivity.Current;
        a.Call("InitSDK");
        a.Call("Login", "");
        // The prompt is pending as soon as Call returns, but its window is looked for only after a
        // frame has run.
        Assert.Equal(SdkPromptKind.Login, sdk.Pending!.Kind);
        _host.Step();
        Assert.NotNull(GameObject.Find(SimulatedSdkWindow.ObjectName));
        // A second login while the window is open is refused; the first one stays pending.
        a.Call("Login", "");
        sdk.Respond(agreed, typed);
        Assert.Null(sdk.Pending);
        WaitFor(3);
        // The refused second login answers first, because the pending one has no answer until
        // Respond.
        Assert.Equal(["OnInitSucceed", "OnLoginFailed", answer], Functions);
        if (answer == "OnLoginSucceed") Assert.Equal("小明", (string)_receiver.Got[2]["account"]!);
    }

    [Fact]
    public void TheChannelComesFromThePackagesMetadata()
    {
        var a = AndroidActivity.Current;
        // Set before InitSDK; the init answer takes index 0, so the channel is read from index 1.
        a.Metadata["channel"] = "huawei_cn";
        a.Call("InitSDK");
        a.Call("GetChannelID");
        WaitFor(2);
        Assert.Equal("huawei_cn", (string)_receiver.Got[1]["channelId"]!);
    }

    [Fact]
    public void AMessageToAMissingObjectIsLoggedAndDropped()
    {
        // Destroyed at once, so the name is already gone when the answer to InitSDK is delivered.
        EngineObject.DestroyImmediate(_receiver.GameObject);
        AndroidActivity.Current.Call("InitSDK");
        Assert.True(_host.RunUntilReal(() => _host.Logged("no scene object 'SDKInterface'"), TimeSpan.FromSeconds(10)));
    }
}
