using Pagoda.Engine.Platform;

/// <summary>
/// Bodies of the <see cref="UrlConfig"/> builders. The home is glued to what follows it, and
/// base URLs to file names, exactly as given: nothing inserts or removes a "/", so a home
/// or base URL must end with one.
/// </summary>
public static class UrlLogic
{
    /// <summary>Setting that holds the resource home (host and port, ending with "/").</summary>
    public const string ResHomeSetting = "RES_HOME";

    /// <summary>The resource home text, from the build settings.</summary>
    public static string TheResRrl() => Settings.Get(ResHomeSetting);

    public static string GetResRealHomeURL() => GetResRealHomeURL(TheResRrl(), UrlConfig.NetResFolder);

    public static string GetResRealHomeURL(string home, string netResFolder) =>
        string.Format("http://{0}{1}", home,
            string.IsNullOrEmpty(netResFolder) ? UrlConfig.ABPath : UrlConfig.ABOthersPath + netResFolder + "/");

    public static string GetResDownloadURL() => GetResDownloadURL(TheResRrl());

    public static string GetResDownloadURL(string home) => string.Format("http://{0}{1}", home, "res_path.txt");

    public static string GetAppVersionConfigURL(string channel) =>
        GetAppVersionConfigURL(TheResRrl(), channel, Application.Platform);

    public static string GetAppVersionConfigURL(string home, string channel, RuntimePlatform platform) =>
        string.Format("http://{0}{1}{2}", home,
            platform == RuntimePlatform.IPhonePlayer ? UrlConfig.ABPath : UrlConfig.ABOthersPath + channel + "/",
            "app_ver_info.txt");

    /// <summary>A file on the resource server: the version record's base URL followed directly by the file's path.</summary>
    public static string ServerFileURL(string baseUrl, string path) => baseUrl + path;

    /// <summary>The server's resource list of a version: its base URL followed directly by "res_list_all.txt".</summary>
    public static string ServerResListURL(string baseUrl) => ServerFileURL(baseUrl, "res_list_all.txt");
}
