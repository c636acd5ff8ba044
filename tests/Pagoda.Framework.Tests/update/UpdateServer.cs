using System.Security.Cryptography;
using System.Text;
using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Tools.Serve;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// A real dev resource server on loopback over a temporary root, with helpers that lay out
/// what the update check reads: a packaged list and files for the client, and server
/// versions (a folder per version with its list and files) with the version file.
/// </summary>
internal sealed class UpdateServer : IDisposable
{
    private readonly string? _oldIpPage;

    public UpdateServer()
    {
        Root = Path.Combine(Path.GetTempPath(), "pagoda-upd-" + Guid.NewGuid().ToString("N")[..10]);
        Server = new DevResourceServer(Root, _ => { });
        Server.Start(0);
        // The white-list asks this page for the device address; the dev server answers with the caller's.
        _oldIpPage = Environment.GetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL");
        Environment.SetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL", Server.BaseUrl + "ip.txt");
    }

    public string Root { get; }
    public DevResourceServer Server { get; }
    public string VersionFileUrl => Server.BaseUrl + "app_ver_info.txt";

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static ResItemConfig Item(string path, byte[] bytes) => new()
    {
        path = path,
        name = path[(path.LastIndexOf('/') + 1)..],
        md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
        length = bytes.Length,
    };

    public static string ListJson(string version, string url, IEnumerable<ResItemConfig> items) =>
        PackJson.Write(new ResListConfig { version = version, url = url, res_list = items.ToList() }, indented: true);

    /// <summary>Writes the client's packaged list (its url pointing at this server's version file) and the packaged files.</summary>
    public ResListConfig WritePackaged(string version, IDictionary<string, byte[]> files, string? url = null)
    {
        var res = Path.Combine(Application.PackagedDataPath, "Res");
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(res, path))!);
            File.WriteAllBytes(Path.Combine(res, path), bytes);
        }
        var list = new ResListConfig { version = version, url = url ?? VersionFileUrl, res_list = files.Select(f => Item(f.Key, f.Value)).ToList() };
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "res_list_all.txt"), PackJson.Write(list, indented: true));
        return list;
    }

    /// <summary>Writes an installed list (and its files) into the persistent folder, as a finished update leaves them.</summary>
    public void WriteInstalled(string version, IDictionary<string, byte[]> files, string? url = null)
    {
        var res = Path.Combine(Application.PersistentDataPath, "Res");
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(res, path))!);
            File.WriteAllBytes(Path.Combine(res, path), bytes);
        }
        File.WriteAllText(Path.Combine(res, "res_list_all.txt"), ListJson(version, url ?? VersionFileUrl, files.Select(f => Item(f.Key, f.Value))));
    }

    /// <summary>Writes a server version folder: its files and its list (entries may be given to lie about the files).</summary>
    public string WriteVersion(string version, IDictionary<string, byte[]> files, IEnumerable<ResItemConfig>? entries = null)
    {
        var dir = Path.Combine(Root, version);
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
        }
        var text = ListJson(version, VersionFileUrl, entries ?? files.Select(f => Item(f.Key, f.Value)));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "res_list_all.txt"), text);
        return text;
    }

    /// <summary>The base URL of a version folder, as a resource offer carries it.</summary>
    public string VersionUrl(string version) => Server.BaseUrl + version + "/";

    /// <summary>Writes the version file with the given offers.</summary>
    public void WriteOffers(bool whitelistOpen, IEnumerable<string> whitelist, params Pack.Tool.Version[] offers)
    {
        var vt = new VersionTemplate { maxVersion = offers.LastOrDefault()?.versionCode, open_ip_whitelist = whitelistOpen, ip_whitelist = whitelist.ToList(), versions = offers.ToList() };
        File.WriteAllText(Path.Combine(Root, "app_ver_info.txt"), PackJson.Write(vt, indented: true));
    }

    public Pack.Tool.Version Offer(string version, int updateType) => new() { versionCode = version, updateType = updateType, url = VersionUrl(version) };

    /// <summary>Answered GETs of this URL path with this status.</summary>
    public int Count(string path, int status = 200) => Server.CountRequests(path, status);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL", _oldIpPage);
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
