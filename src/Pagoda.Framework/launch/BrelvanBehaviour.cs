using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>Loads the platform-information object template from the bundles. Main thread.</summary>
public class BrelvanBehaviour : Behaviour
{
    /// <summary>Asset path of the platform-information template.</summary>
    public const string GAME_INFO = "/GameInfo/PlatformInfo";
    public const string PLATFORM_INFO = "PlatformInfo";

    /// <summary>
    /// <see cref="GAME_INFO"/> as the bundle manager takes it: relative to the bundle root (a
    /// leading "/" would name a bundle that cannot exist).
    /// </summary>
    public static string TemplatePath => GAME_INFO.TrimStart('/');

    /// <summary>
    /// Instantiates the template, then makes a new object with a <see cref="PlatformInfo"/>
    /// (whose creation instantiates it again) and runs that creation step once more: three
    /// instances in all.
    /// </summary>
    public PlatformInfo GetPlatformInfo()
    {
        _ = ResMgr.Instance;
        try
        {
            ResLogic.LoadGameObject(TemplatePath, (GameObject _) => Log.Info("加载成功"));
        }
        catch (Exception e)
        {
            Log.Info("异常" + e.Message);
        }
        var go = new GameObject(PLATFORM_INFO);
        var info = go.AddComponent<PlatformInfo>();
        info.RunCreationStep();
        return info;
    }
}
