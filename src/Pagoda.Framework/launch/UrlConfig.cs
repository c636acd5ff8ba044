using Pagoda.Engine.Platform;

/// <summary>
/// Resource-server URL shapes. The server keeps one folder per channel under
/// <see cref="ABOthersPath"/> and an iOS folder <see cref="ABPath"/>, each with its own
/// "app_ver_info.txt". The bodies live in <see cref="UrlLogic"/>.
/// </summary>
public static class UrlConfig
{
    public const string ABPath = "AssetBundles/";
    public const string ABOthersPath = "ABOthers/";

    /// <summary>Sub-folder of the home under <see cref="ABOthersPath"/>; empty selects <see cref="ABPath"/>.</summary>
    public const string NetResFolder = "";

    /// <summary>The packaged-folder URL as Android forms it, with this run's data path; nothing here reads it.</summary>
    public static string LocalResURL => string.Format("jar:file://{0}!/assets/", Application.DataPath);

    /// <summary>"http://" + home + the bundle folder.</summary>
    public static string GetResRealHomeURL() => UrlLogic.GetResRealHomeURL();

    /// <summary>"http://" + home + "res_path.txt".</summary>
    public static string GetResDownloadURL() => UrlLogic.GetResDownloadURL();

    /// <summary>The version file of a channel ("ABOthers/" + channel), or of iOS ("AssetBundles/", channel ignored).</summary>
    public static string GetAppVersionConfigURL(string channel) => UrlLogic.GetAppVersionConfigURL(channel);

    /// <summary>The resource home: a host text put right after "http://".</summary>
    public static string TheResHome() => UrlLogic.TheResRrl();
}
