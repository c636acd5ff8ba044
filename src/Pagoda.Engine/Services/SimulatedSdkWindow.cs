/*
 * Shows the prompt held in SimulatedChannelSdk.Pending and hands the player's choice back through
 * Respond. The SDK sets Pending before it calls Show, which makes sure the window object exists.
 * From then on OnGui polls Pending on each pass, keeps the prompt in _shown, and DrawContent draws
 * from that field. Respond clears Pending, so the next pass draws nothing and the object stays
 * idle until another prompt comes.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using ImGui = Pagoda.Engine.Gui.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;

namespace Pagoda.Engine.Services;

/// <summary>
/// The simulated channel SDK's own window: an account prompt for login and a confirmation
/// for payment, drawn over the game with the immediate-mode GUI while
/// <see cref="SimulatedChannelSdk.Pending"/> is set. Lives on its own object that survives
/// scene loads. Main thread.
/// </summary>
public sealed class SimulatedSdkWindow : Behaviour
{
    public const string ObjectName = "ChannelSdkWindow";
    private const int WindowId = 0x5d4;

    private readonly GuiStyle _text = new() { FontSize = 18, WordWrap = true };
    private GuiStyle? _button;
    private string _account = SimulatedChannelSdk.DefaultAccount;
    private SdkPrompt? _shown;

    /// <summary>Where the window is (GUI pixels); centred when a prompt opens.</summary>
    public Rect WindowRect { get; set; }

    /// <summary>The account text as typed so far.</summary>
    public string AccountText { get => _account; set => _account = value ?? ""; }

    internal static void Show()
    {
        var go = GameObject.Find(ObjectName);
        // An object of this name counts only if it is alive and carries the component; otherwise a
        // new one is made.
        if (go != null && !go.IsDestroyed && go.GetComponent<SimulatedSdkWindow>() != null) return;
        go = new GameObject(ObjectName);
        SceneManager.KeepAcrossLoads(go);
        go.AddComponent<SimulatedSdkWindow>();
    }

    protected override void OnGui()
    {
        var p = SimulatedChannelSdk.Current.Pending;
        if (p == null) { _shown = null; return; }
        // Compared by reference because SdkPrompt is a record: two login requests with the same
        // fields are equal by value, yet the second must reset the text and position.
        if (!ReferenceEquals(p, _shown))
        {
            _shown = p;
            _account = p.Kind == SdkPromptKind.Login ? p.Text : _account;
            // On a 1280 by 720 screen this gives x = 420 and y = 245.
            WindowRect = new Rect((Screen.Width - 440) / 2f, (Screen.Height - 230) / 2f, 440, 230);
        }
        var title = p.Kind == SdkPromptKind.Login ? "渠道账号登录" : "支付确认";
        WindowRect = ImGui.Window(WindowId, WindowRect, DrawContent, title);
    }

    private void DrawContent(int id)
    {
        var p = _shown;
        if (p == null) return;
        var sdk = SimulatedChannelSdk.Current;
        _button ??= new GuiStyle(ImGui.Skin.Button) { FontSize = 18 };
        var field = new GuiStyle(ImGui.Skin.TextField) { FontSize = 18 };
        float w = WindowRect.width, top = ImGui.Skin.WindowTitleHeight + 14;
        if (p.Kind == SdkPromptKind.Login)
        {
            ImGui.Label(new Rect(20, top, w - 40, 26), "渠道 " + SimulatedChannelSdk.ChannelId + "  ·  账号", _text);
            _account = ImGui.TextField(new Rect(20, top + 34, w - 40, 36), _account, field);
            ImGui.Label(new Rect(20, top + 78, w - 40, 26), "模拟渠道 SDK：输入任意账号", _text);
            // Respond replaces only a null account with the offered name, so blank text goes
            // through and is answered with OnLoginFailed.
            if (ImGui.Button(new Rect(20, top + 130, 190, 44), "登录", _button)) sdk.Respond(true, _account);
            if (ImGui.Button(new Rect(w - 210, top + 130, 190, 44), "取消", _button)) sdk.Respond(false);
        }
        else
        {
            ImGui.Label(new Rect(20, top, w - 40, 26), "账号 " + (sdk.Account ?? "-"), _text);
            ImGui.Label(new Rect(20, top + 34, w - 40, 60), p.Text, _text);
            // No account is passed, since completing a payment ignores it.
            if (ImGui.Button(new Rect(20, top + 130, 190, 44), "确认支付", _button)) sdk.Respond(true);
            if (ImGui.Button(new Rect(w - 210, top + 130, 190, 44), "取消", _button)) sdk.Respond(false);
        }
    }
}
