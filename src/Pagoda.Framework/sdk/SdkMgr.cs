using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// The scripts' door to the channel SDK. <see cref="SDKInit"/> reads the app's channel from
/// the package configuration; a channel whose name contains "nosdk" (any case) leaves the SDK
/// off, so every gated call does nothing. Calls go to the current activity through
/// <see cref="SDKInterface"/>; answers come back as messages to the "SDKInterface" object.
/// The state is class-wide and belongs to the engine run. Main thread.
/// </summary>
public class SdkMgr : Singleton<SdkMgr>
{
    private sealed class State
    {
        public bool isInit;
        public bool isPackageAll;
        public string? curPlatform;
        public bool needUpdateApp;
        public string updateAppUrl = "";
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static bool IsInit => S.isInit;

    public static bool IsPackageAll { get => S.isPackageAll; set => S.isPackageAll = value; }

    public static string? CUR_PLATFORM { get => S.curPlatform; set => S.curPlatform = value; }

    public static bool NeedUpdateApp { get => S.needUpdateApp; set => S.needUpdateApp = value; }

    public static string UpdateAppUrl { get => S.updateAppUrl; set => S.updateAppUrl = value ?? ""; }

    /// <summary>Reads the channel, and unless it is a "nosdk" channel creates the bridge and initialises the SDK.</summary>
    public static void SDKInit()
    {
        var channel = ResConfig.GetPackageConfigValue<string>("channel");
        var s = S;
        s.isPackageAll = true;
        s.curPlatform = channel;
        if (channel != null && channel.Contains("nosdk", StringComparison.OrdinalIgnoreCase)) return;
        if (!s.isInit) SDKInterface.Create();
        SDKInterface.CallSDKInterface("InitSDK");
        s.isInit = true;
    }

    public static bool IsAudit() => false;

    public static void Login(string platform) { if (IsInit) SDKInterface.CallSDKInterface("Login", platform); }

    public static void LoginOut() { if (IsInit) SDKInterface.CallSDKInterface("Logout"); }

    public static void Exit() { if (IsInit) SDKInterface.CallSDKInterface("OnGameQuit"); }

    /// <summary>Starts a payment; <paramref name="str"/> is the order as the scripts format it.</summary>
    public static void Pay(string str) { if (IsInit) SDKInterface.CallSDKInterface("Pay", str); }

    public static void UpdatePlayerInfo(string str) { if (IsInit) SDKInterface.CallSDKInterface("SubmitUserInfo", str); }

    /// <summary>Asks the SDK for the channel id, which it answers with a message; the result here is always empty.</summary>
    public static string GetChannelID()
    {
        if (IsInit) SDKInterface.CallSDKInterface("GetChannelID");
        return "";
    }

    public static void ShowCenter() => SDKInterface.CallSDKInterface("ShowCenter");

    public static void ToggleFloatBall(int visible) => SDKInterface.CallSDKInterface("ToggleFloatBall", visible);

    public static void GetOAIDs() => SDKInterface.CallSDKInterface("GetOAIDs");

    public static string? GetAppPackageName() => SDKInterface.CallSDKStringInterface("getPackageName");

    /// <summary>The activity's build version text read as a decimal integer; 0 when blank or not a number.</summary>
    public static int GetAppBuildVersion()
    {
        var text = SDKInterface.CallSDKStringInterface("GetAppBuildVersion");
        if (string.IsNullOrWhiteSpace(text)) return 0;
        return int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static void CallSDKVoidMethod(string jString, bool checkInited)
    {
        if (checkInited && !IsInit) return;
        SDKInterface.CallSDKInterface("CallSDKVoidMethod", jString);
    }

    public static string CallSDKStringMethod(string jString, bool checkInited)
    {
        if (checkInited && !IsInit) return "";
        return SDKInterface.CallSDKStringInterface("CallSDKStringMethod", jString) ?? "";
    }

    public static bool JoinQQGroup(string key1, string groupUin, string key2)
    {
        SDKInterface.CallSDKInterface("joinQQGroup", key1);
        return false;
    }

    /// <summary>Opens <see cref="UpdateAppUrl"/> when one is set (http and https only).</summary>
    public static void UpdateApp()
    {
        var url = UpdateAppUrl;
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
    }

    public static bool IsAppNeedUpdate() => false;

    /// <summary>True when <paramref name="value"/> reads as a decimal integer other than 0.</summary>
    public static bool CheckInt(string value) =>
        long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v != 0;

    /// <summary>The bridge's scene object once the SDK is initialised, else null.</summary>
    public static GameObject? GetInterfaceObj() => IsInit && SDKInterface.instance != null ? SDKInterface.instance.GameObject : null;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string convertToMd5(string sourceStr) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr ?? "")));

    public static void ShieldPush(bool shield) { }

    public static void PopupDialog(string title, string content) { }

    public static void copyToClipboard(string text) { }

    public static void onBeginSpeaking(int id) { }

    public static void onStopSpeaking() { }

    public static void CreateRole(string info) { }

    public static void UpdateLevel(int level) { }

    public static void SetSystemValue(string parameterName, string value) { }
}
