using Pagoda.Lua.Binding;

/// <summary>
/// The platform bridge's script surface: <c>Singleton_SdkMgr</c> with <c>SdkMgr</c> extending
/// it (class-wide operations and state; <c>IsInit</c> read-only), and
/// <c>Singleton_CrashReportIniter</c> with <c>CrashReportIniter</c> (Init, SetUserID, StyledGUI). The bridge component itself
/// stays out of the scripts' reach: its answers reach them as calls into Login.SdkInterface.
/// </summary>
public static class SdkLuaExports
{
    /// <summary>Registers the classes in <paramref name="registry"/>; a second call adds nothing new.</summary>
    public static void Register(ClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.Find(typeof(SdkMgr)) != null) return;

        FrameworkExports.SingletonBase<SdkMgr>(registry);
        registry.Class<SdkMgr>()
            .Methods(nameof(SdkMgr.IsAudit), nameof(SdkMgr.SDKInit), nameof(SdkMgr.Login), nameof(SdkMgr.LoginOut),
                nameof(SdkMgr.Exit), nameof(SdkMgr.Pay), nameof(SdkMgr.UpdatePlayerInfo), nameof(SdkMgr.GetChannelID),
                nameof(SdkMgr.ShowCenter), nameof(SdkMgr.ToggleFloatBall), nameof(SdkMgr.ShieldPush), nameof(SdkMgr.PopupDialog),
                nameof(SdkMgr.copyToClipboard), nameof(SdkMgr.onBeginSpeaking), nameof(SdkMgr.onStopSpeaking),
                nameof(SdkMgr.CreateRole), nameof(SdkMgr.UpdateLevel), nameof(SdkMgr.IsAppNeedUpdate), nameof(SdkMgr.GetOAIDs),
                nameof(SdkMgr.GetAppPackageName), nameof(SdkMgr.UpdateApp), nameof(SdkMgr.GetAppBuildVersion),
                nameof(SdkMgr.CallSDKVoidMethod), nameof(SdkMgr.CallSDKStringMethod), nameof(SdkMgr.JoinQQGroup),
                nameof(SdkMgr.SetSystemValue), nameof(SdkMgr.CheckInt), nameof(SdkMgr.GetInterfaceObj), nameof(SdkMgr.convertToMd5))
            .Properties(nameof(SdkMgr.IsPackageAll), nameof(SdkMgr.CUR_PLATFORM), nameof(SdkMgr.NeedUpdateApp), nameof(SdkMgr.UpdateAppUrl))
            .Property(nameof(SdkMgr.IsInit), readOnly: true);

        FrameworkExports.SingletonBase<CrashReportIniter>(registry);
        registry.Class<CrashReportIniter>()
            .Methods(nameof(CrashReportIniter.Init), nameof(CrashReportIniter.SetUserID), nameof(CrashReportIniter.StyledGUI));
    }
}
