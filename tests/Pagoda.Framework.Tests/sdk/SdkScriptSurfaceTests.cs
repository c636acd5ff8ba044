/*
 * Checks the SDK bridge from the Lua side, through a script host that runs a small Game.lua. Each
 * test puts that script in place, starts the fixture and then evaluates expressions in the live
 * state, so a wrong name, a wrong type or a lost exception shows up as a script would meet it. The
 * package channel has to be set before the SDKInit that reads it, whether a test chunk or the
 * script's own Main makes that call.
 */
using System.Text.Json.Nodes;
using Pagoda.Engine.Services;
using Pagoda.Framework.Tests.Script;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Sdk;

/// <summary>What the scripts reach of the SDK bridge and the crash reporter, under their script names.</summary>
public sealed class SdkScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// Lua names are case-sensitive, so the spellings here, such as copyToClipboard beside
    /// GetChannelID, are exactly what scripts must write. Renaming a C# method without its binding
    /// name breaks the matching entry.
    /// </summary>
    private static readonly string[] ClassFunctions =
    [
        "IsAudit", "SDKInit", "Login", "LoginOut", "Exit", "Pay", "UpdatePlayerInfo", "GetChannelID", "ShowCenter",
        "ToggleFloatBall", "ShieldPush", "PopupDialog", "copyToClipboard", "onBeginSpeaking", "onStopSpeaking",
        "CreateRole", "UpdateLevel", "IsAppNeedUpdate", "GetOAIDs", "GetAppPackageName", "UpdateApp",
        "GetAppBuildVersion", "CallSDKVoidMethod", "CallSDKStringMethod", "JoinQQGroup", "SetSystemValue",
        "CheckInt", "GetInterfaceObj", "convertToMd5",
    ];

    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the host a Main that does nothing, so the state starts without touching the SDK. The
    /// restart test needs a Main of its own and starts the fixture directly.
    /// </summary>
    private void Start()
    {
        _f.Script("Lua/FrameWork/Game.lua", "function Main() end");
        _f.Start();
    }

    [Fact]
    public void EveryClassFunctionAndPropertyIsThereUnderItsName()
    {
        Start();
        // A missing name makes type() answer "nil", so it fails here without the function ever
        // being called; many of them would have side effects.
        foreach (var name in ClassFunctions) Assert.Equal("function", _f.Eval($"type(SdkMgr.{name})"));
        Assert.Equal(true, _f.Eval("Singleton_SdkMgr.Instance ~= nil"));
        Assert.Equal(true, _f.Eval("Singleton_CrashReportIniter.Instance ~= nil"));
        foreach (var name in new[] { "Init", "SetUserID", "StyledGUI" })
            Assert.Equal("function", _f.Eval($"type(Singleton_CrashReportIniter.Instance.{name})"));
        _f.Lua.DoString("SdkMgr.IsPackageAll = true SdkMgr.CUR_PLATFORM = 'x' SdkMgr.NeedUpdateApp = true SdkMgr.UpdateAppUrl = 'https://example.com/a.apk'");
        // Reads back the four values just written. IsInit is still false because nothing has
        // called SDKInit in this test.
        Assert.Equal([true, "x", true, "https://example.com/a.apk", false],
            _f.Lua.DoString("return SdkMgr.IsPackageAll, SdkMgr.CUR_PLATFORM, SdkMgr.NeedUpdateApp, SdkMgr.UpdateAppUrl, SdkMgr.IsInit"));
        // IsInit can be read but not set from a script: the assignment raises a script error.
        Assert.Throws<LuaScriptException>(() => _f.Lua.DoString("SdkMgr.IsInit = true"));
    }

    [Fact]
    public void AScriptDrivesTheSdkAndAMissingActivityMethodIsAScriptError()
    {
        Start();
        ResConfig.jsonPkgConfig = new JsonObject { ["channel"] = "pagoda_dev" };
        Assert.Equal([true, "900150983cd24fb0d6963f7d28e17f72", true, false],
            _f.Lua.DoString("SdkMgr.SDKInit() return SdkMgr.IsInit, SdkMgr.convertToMd5('abc'), SdkMgr.CheckInt('7'), SdkMgr.CheckInt('0')"));
        Assert.Equal("SDKInterface", _f.Eval("SdkMgr.GetInterfaceObj().Name"));
        AndroidActivity.Current.Define("GetAppBuildVersion", () => " 120 ");
        // Numbers leave Lua as doubles, so the int 120 is compared as 120.0.
        Assert.Equal(120.0, _f.Eval("SdkMgr.GetAppBuildVersion()"));
        // An activity whose package carries no SDK: the call fails as the Java bridge does, into the script.
        Pagoda.Engine.Core.EngineRuntime.Current.SetService(new AndroidActivity());
        // IsInit is still true from the earlier SDKInit, so the checked call passes the gate and
        // reaches the new activity, where the method is missing.
        var e = Assert.Throws<LuaScriptException>(() => _f.Lua.DoString("SdkMgr.CallSDKStringMethod('{}', true)"));
        Assert.Contains("NoSuchMethodError", e.Message);
    }

    [Fact]
    public void ARestartedScriptStateInitialisesTheSdkAgainAndGetsItsAnswer()
    {
        // As the sample game does: Main installs the answer handlers and initialises the SDK.
        _f.Script("Lua/FrameWork/Game.lua", """
            function Main()
                Login = { SdkInterface = { OnInitSucceed = function(json) ready = (ready or 0) + 1 end } }
                SdkMgr.SDKInit()
            end
            """);
        // Set before the start, because Main itself calls SDKInit.
        ResConfig.jsonPkgConfig = new JsonObject { ["channel"] = "pagoda_dev" };
        _f.Start();
        // The global is nil until the handler has run, which simply compares unequal and keeps the
        // polling going.
        Assert.True(_f.Host.RunUntilReal(() => Equals(_f.Eval("ready"), 1.0), TimeSpan.FromSeconds(10)));

        // A script reload: the new state knows nothing of the earlier answer, asks again and is answered.
        _f.Mgr!.Restart();
        Assert.Null(_f.Eval("ready"));
        // The handler counts up from nothing in the new state, so exactly 1 means this state got
        // its own answer; a counter carried over would reach 2.
        Assert.True(_f.Host.RunUntilReal(() => Equals(_f.Eval("ready"), 1.0), TimeSpan.FromSeconds(10)));
        // The activity and the bridge outlive the script state: the log holds the calls of both
        // states, while there is still a single bridge.
        Assert.Equal(2, AndroidActivity.Current.CallLog.Count(c => c == "InitSDK()V"));
        Assert.Single(Pagoda.Engine.Scenes.SceneManager.FindAll<SDKInterface>(true));
    }
}
