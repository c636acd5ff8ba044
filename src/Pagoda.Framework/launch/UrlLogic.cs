using Pagoda.Engine.Platform;

/// <summary>
/// Bodies of the <see cref="UrlConfig"/> builders. The home is glued to what follows it, and
/// base URLs to file names, exactly as given: nothing inserts or removes a "/", so a home
/// or base URL must end with one.
/// </summary>
public static class UrlLogic
{
    /// <summary>
    /// Setting that holds the resource home (host and port, ending with "/") as the hex text of
    /// its scrambled bytes: <see cref="NetMgr.String2MixBytes"/> of the home, so the host is not
    /// readable in the shipped settings.
    /// </summary>
    public const string ResHomeSetting = "RES_HOME_BYTES";

    /// <summary>The resource home text: the stored bytes turned back into text with <see cref="NetMgr.MixBytes2String"/>.</summary>
    public static string TheResRrl() => NetMgr.MixBytes2String(ResHomeBytes(Settings.Get(ResHomeSetting)));

    /// <summary>The scrambled bytes of a <see cref="ResHomeSetting"/> value: whole cipher blocks in hex.</summary>
    public static byte[] ResHomeBytes(string hex)
    {
        byte[] bytes;
        try { bytes = Convert.FromHexString(hex.Trim()); }
        catch (FormatException) { throw new FormatException($"Setting {ResHomeSetting} is not hex text"); }
        if (bytes.Length == 0 || bytes.Length % 16 != 0)
            throw new FormatException($"Setting {ResHomeSetting} holds {bytes.Length} bytes; the scrambled home is whole 16-byte blocks");
        return bytes;
    }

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
