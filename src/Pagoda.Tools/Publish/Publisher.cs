using System.Globalization;
using System.Text.Json;
using Pack.Tool;
using Pagoda.Tools.Pack;

namespace Pagoda.Tools.Publish;

/// <summary>
/// Writes one new version to a resource server root, as any static HTTP server can serve it:
/// <code>
/// root/app_ver_info.txt          the version file: white-list and offers, newest first
/// root/&lt;version&gt;/res_list_all.txt  that version's resource list (url = the version file)
/// root/&lt;version&gt;/ab/…, lua/…, Res  its files, as the packer built them
/// </code>
/// The files are the packer's output for the content (same bundles, same list), so a
/// packaged client and the server agree on every MD5. The version folder is written beside
/// its final name and renamed into place before the version file offers it, and the version
/// file itself is replaced by rename, so a client reading the root while it is published
/// sees either the old or the new state. An offer for the same version and the same
/// audience (white-listed or not) replaces the old one.
/// </summary>
public static class Publisher
{
    public const string VersionFileName = "app_ver_info.txt";

    public static PublishResult Publish(PublishOptions o)
    {
        if (!IsDotted(o.Version)) throw new PackException($"'{o.Version}' is not a dotted decimal version such as 1.0.2.");
        if (!Uri.TryCreate(o.BaseUrl, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
            throw new PackException($"The base URL '{o.BaseUrl}' must be an http or https URL.");
        var baseUrl = o.BaseUrl.EndsWith('/') ? o.BaseUrl : o.BaseUrl + "/";
        var root = Path.GetFullPath(o.Root);
        Directory.CreateDirectory(root);
        var versionFile = ReadVersionFile(Path.Combine(root, VersionFileName));

        ResListConfig? list = null;
        string? folder = null;
        string offerUrl;
        if (IsAppUpdate(o.UpdateType))
        {
            offerUrl = o.PageUrl ?? baseUrl;
            if (!Uri.TryCreate(offerUrl, UriKind.Absolute, out var page) || (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps))
                throw new PackException($"The page URL '{offerUrl}' must be an http or https URL.");
        }
        else
        {
            folder = Path.Combine(root, o.Version);
            list = WriteVersionFolder(o.ContentFolder, folder, o.Version, baseUrl + VersionFileName, o.Cache);
            offerUrl = baseUrl + Uri.EscapeDataString(o.Version) + "/";
        }

        var offer = new global::Pack.Tool.Version { versionCode = o.Version, updateType = o.UpdateType, url = offerUrl, description = Describe(o, list) };
        bool white = o.UpdateType >= 11;
        versionFile.versions ??= new List<global::Pack.Tool.Version>();
        versionFile.versions.RemoveAll(v => v == null || (v.versionCode == o.Version && v.updateType >= 11 == white));
        versionFile.versions.Insert(0, offer);
        versionFile.maxVersion = versionFile.versions.Select(v => v.versionCode).Where(v => v != null && IsDotted(v)).MaxBy(v => v!, VersionOrder.Instance);
        if (o.Whitelist != null)
        {
            versionFile.open_ip_whitelist = o.Whitelist.Count > 0;
            versionFile.ip_whitelist = o.Whitelist.ToList();
        }
        versionFile.ip_whitelist ??= new List<string>();
        WriteAtomically(Path.Combine(root, VersionFileName), PackJson.WriteUtf8(versionFile, indented: true));
        return new PublishResult { ResList = list, Offer = offer, VersionFile = versionFile, VersionFolder = folder };
    }

    /// <summary>Offers of these kinds ask for a new app package and carry a page, not files.</summary>
    public static bool IsAppUpdate(int updateType) => updateType is 2 or 3 or 12 or 13;

    private static ResListConfig WriteVersionFolder(string content, string folder, string version, string versionFileUrl, BundleCache? cache)
    {
        var work = Path.Combine(Path.GetDirectoryName(folder)!, "." + Path.GetFileName(folder) + ".publishing-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var packed = Packer.Run(new PackOptions(content, work, version, versionFileUrl, Encrypt: false, cache));
            var res = Path.Combine(packed.PackagedFolder, PackConfigHelper.RES_ROOT);
            var old = folder + ".old-" + Guid.NewGuid().ToString("N")[..8];
            if (Directory.Exists(folder)) Directory.Move(folder, old);
            Directory.Move(res, folder);
            if (Directory.Exists(old)) Directory.Delete(old, true);
            return packed.ResList;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    private static VersionTemplate ReadVersionFile(string path)
    {
        if (!File.Exists(path)) return new VersionTemplate();
        try
        {
            return PackJson.Read<VersionTemplate>(File.ReadAllBytes(path)) ?? new VersionTemplate();
        }
        catch (JsonException e)
        {
            throw new PackException($"{path} is not a valid version file ({e.Message}); fix or remove it first.");
        }
    }

    private static string Describe(PublishOptions o, ResListConfig? list) => list == null
        ? string.Create(CultureInfo.InvariantCulture, $"app {o.Version}")
        : string.Create(CultureInfo.InvariantCulture, $"resources {o.Version}: {list.res_list?.Count ?? 0} files, {list.res_list?.Sum(e => e.length) ?? 0} bytes");

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    internal static bool IsDotted(string? v) =>
        !string.IsNullOrEmpty(v) && v.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));

    /// <summary>Dotted versions part by part; a missing part counts as 0.</summary>
    private sealed class VersionOrder : IComparer<string>
    {
        public static readonly VersionOrder Instance = new();

        public int Compare(string? x, string? y)
        {
            var a = x!.Split('.');
            var b = y!.Split('.');
            for (int i = 0; i < System.Math.Max(a.Length, b.Length); i++)
            {
                int p = i < a.Length ? int.Parse(a[i], CultureInfo.InvariantCulture) : 0;
                int q = i < b.Length ? int.Parse(b[i], CultureInfo.InvariantCulture) : 0;
                if (p != q) return p.CompareTo(q);
            }
            return 0;
        }
    }
}
