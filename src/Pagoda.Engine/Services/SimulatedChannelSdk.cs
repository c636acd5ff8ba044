using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;

namespace Pagoda.Engine.Services;

/// <summary>
/// The desktop's channel SDK behind <see cref="AndroidActivity"/>. It keeps the account and
/// payment state a real channel SDK keeps and answers the way one does: later, from another
/// thread, as JSON text messages ("functionName" plus fields) sent to the scene object
/// <see cref="ReceiverObject"/>, which the engine delivers on the main thread. Login asks for
/// an account in a small window of its own and payment asks for a confirmation; with
/// <see cref="AutoAnswer"/> (the default unless a window host turns it off) both are answered as if the player
/// had agreed. Settings: SDK_CHANNEL_ID (when the package names no channel), APP_PACKAGE_NAME, APP_BUILD_VERSION, SDK_ANSWER_DELAY_MS.
/// </summary>
public sealed class SimulatedChannelSdk
{
    /// <summary>Scene object the answers go to, and the handler on it.</summary>
    public const string ReceiverObject = "SDKInterface";
    public const string ReceiverMethod = "OnMessage";

    /// <summary>The account name the window offers and the automatic answer uses.</summary>
    public const string DefaultAccount = "tester";

    /// <summary>Use <see cref="Current"/>; the run keeps one.</summary>
    public SimulatedChannelSdk() { }

    /// <summary>The run's simulated SDK (installs the activity when needed).</summary>
    public static SimulatedChannelSdk Current
    {
        get
        {
            _ = AndroidActivity.Current;
            return EngineRuntime.Current.GetService<SimulatedChannelSdk>();
        }
    }

    /// <summary>
    /// Answer login and payment at once as if the player agreed, without a window. On by
    /// default (headless runs and tests have no one to click); a host with a window turns it off.
    /// </summary>
    public bool AutoAnswer { get; set; } = true;

    /// <summary>Delay before each answer, as the platform's hop back takes time.</summary>
    public int AnswerDelayMs { get; set; } = Settings.GetInt("SDK_ANSWER_DELAY_MS", 150);

    public bool Initialized { get; private set; }
    public string? Account { get; private set; }
    public string? UserId { get; private set; }

    /// <summary>The last role report of the game ("SubmitUserInfo").</summary>
    public string? LastUserInfo { get; private set; }

    /// <summary>What the window is asking for now; null when nothing is pending.</summary>
    public SdkPrompt? Pending { get; private set; }

    private readonly object _answerLock = new();
    private Task _answers = Task.CompletedTask;

    /// <summary>Every answer sent, oldest first (the JSON text).</summary>
    public List<string> Sent { get; } = new();

    internal static void Install(AndroidActivity a)
    {
        var sdk = EngineRuntime.Current.GetService<SimulatedChannelSdk>();
        a.Define("InitSDK", sdk.InitSdk);
        a.Define("Login", (string? platform) => sdk.Login(platform));
        a.Define("Logout", sdk.Logout);
        a.Define("OnGameQuit", () => sdk.Answer("OnExit"));
        a.Define("Pay", (string? order) => sdk.Pay(order));
        a.Define("SubmitUserInfo", (string? info) => sdk.SubmitUserInfo(info));
        a.Define("GetChannelID", () => sdk.Answer("OnChannelID", ("channelId", ChannelId)));
        a.Define("ShowCenter", () => sdk.Answer("OnShowCenter", ("account", sdk.Account ?? "")));
        a.Define("ToggleFloatBall", (int visible) => sdk.Answer("OnFloatBall", ("visible", visible != 0 ? "1" : "0")));
        a.Define("GetOAIDs", () => sdk.Answer("OnOAIDs", ("oaid", DeviceId())));
        a.Define("CallSDKVoidMethod", (string? json) => sdk.Answer("OnCallSDKVoidMethod", ("request", json ?? "")));
        a.Define("CallSDKStringMethod", (string? json) => (string?)"");
        a.Define("joinQQGroup", (string? key) => { });
        a.Define("GetAppBuildVersion", () => Settings.Get("APP_BUILD_VERSION", "1"));
        a.Define("getPackageName", () => Settings.Get("APP_PACKAGE_NAME", "com.pagoda.dev"));
    }

    /// <summary>The channel the package's meta-data names, else the SDK_CHANNEL_ID setting.</summary>
    public static string ChannelId =>
        AndroidActivity.Current.Metadata.TryGetValue("channel", out var c) && c.Length > 0 ? c : Settings.Get("SDK_CHANNEL_ID", "1001");

    private void InitSdk()
    {
        Initialized = true;
        Answer("OnInitSucceed", ("channelId", ChannelId));
    }

    private void Login(string? platform)
    {
        if (!Initialized) { Answer("OnLoginFailed", ("message", "sdk not initialised")); return; }
        Ask(new SdkPrompt(SdkPromptKind.Login, platform ?? "", DefaultAccount));
    }

    private void Logout()
    {
        var was = Account;
        Account = UserId = null;
        Answer("OnLogout", ("account", was ?? ""));
    }

    private void Pay(string? order)
    {
        if (Account == null) { Answer("OnPayFailed", ("message", "not logged in"), ("order", order ?? "")); return; }
        Ask(new SdkPrompt(SdkPromptKind.Pay, order ?? "", DescribeOrder(order)));
    }

    private void SubmitUserInfo(string? info)
    {
        LastUserInfo = info;
        Answer("OnSubmitUserInfo", ("result", "ok"));
    }

    private void Ask(SdkPrompt prompt)
    {
        if (Pending != null)
        {
            // A second request while the window is open is refused, as a channel SDK does.
            Answer(prompt.Kind == SdkPromptKind.Login ? "OnLoginFailed" : "OnPayFailed", ("message", "busy"));
            return;
        }
        if (AutoAnswer)
        {
            Complete(prompt, true, prompt.Text);
            return;
        }
        Pending = prompt;
        SimulatedSdkWindow.Show();
    }

    /// <summary>
    /// The window's (or a test's) answer to the pending prompt: <paramref name="agreed"/> is the
    /// login or pay button, false the cancel button; <paramref name="account"/> is the name typed.
    /// </summary>
    public void Respond(bool agreed, string? account = null)
    {
        var p = Pending;
        if (p == null) return;
        Pending = null;
        Complete(p, agreed, account ?? p.Text);
    }

    private void Complete(SdkPrompt p, bool agreed, string account)
    {
        if (p.Kind == SdkPromptKind.Login)
        {
            if (!agreed) { Answer("OnLoginCancel"); return; }
            account = account.Trim();
            if (account.Length == 0) { Answer("OnLoginFailed", ("message", "empty account")); return; }
            Account = account;
            UserId = "u" + Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(ChannelId + ":" + account)))[..10].ToLowerInvariant();
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Answer("OnLoginSucceed", ("userId", UserId), ("account", account), ("token", token), ("channelId", ChannelId));
            return;
        }
        var orderId = OrderId(p.Argument);
        if (!agreed) Answer("OnPayCancel", ("orderId", orderId), ("order", p.Argument));
        else Answer("OnPaySucceed", ("orderId", orderId), ("order", p.Argument), ("userId", UserId ?? ""));
    }

    private void Answer(string functionName, params (string Name, string Value)[] fields)
    {
        var o = new JsonObject { ["functionName"] = functionName };
        foreach (var (n, v) in fields) o[n] = v;
        var text = o.ToJsonString();
        lock (Sent) Sent.Add(text);
        var delay = AnswerDelayMs;
        // The platform answers from its own thread, in the order of the calls; the engine
        // hands each text to the main thread of this run (a run that has ended by then does
        // not get it).
        var post = MainThread.Dispatcher;
        lock (_answerLock) _answers = Deliver(_answers, delay, post, text);
    }

    private static async Task Deliver(Task previous, int delay, Action<Action> post, string text)
    {
        await previous.ConfigureAwait(false);
        if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
        post(() => SceneMessage.Deliver(ReceiverObject, ReceiverMethod, text));
    }

    private static string OrderId(string order)
    {
        try
        {
            if (JsonNode.Parse(order) is JsonObject o && o["orderId"] is JsonValue v) return v.ToString();
        }
        catch (JsonException) { }
        return "";
    }

    private static string DescribeOrder(string? order)
    {
        try
        {
            if (order != null && JsonNode.Parse(order) is JsonObject o)
                return $"{o["productName"]?.ToString() ?? "?"}   ¥{o["amount"]?.ToString() ?? "?"}";
        }
        catch (JsonException) { }
        return order ?? "";
    }

    private static string DeviceId() =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + Application.AppId))).ToLowerInvariant();
}
