using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Tools.Pack;
using Pagoda.Tools.Publish;
using Pagoda.Tools.Serve;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// One world of the update flow, all in a temporary folder: a copy of the sample game's
/// content (changed by the tests as a developer would), a client data folder (the app's
/// scenes and built-in assets plus the packed sample game), a persistent folder that lives
/// across client starts, and a resource server root served by the real dev resource server on
/// loopback. Versions are published with the real publisher, packages built with the real packer.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    public UpdateWorld(string packagedVersion = "1.0.0")
    {
        Dir = Path.Combine(Path.GetTempPath(), "pagoda-e2e-upd-" + Guid.NewGuid().ToString("N")[..10]);
        PagodaProcess.CopyFolder(Path.Combine(RepoRoot, "game", "content"), Content);
        PagodaProcess.CopyFolder(Path.Combine(PagodaProcess.AppFolder, "Data"), Data, skip: "Packaged");
        Directory.CreateDirectory(Persistent);
        Server = new DevResourceServer(Root, _ => { });
        Server.Start(0);
        Pack(packagedVersion);
    }

    public string Dir { get; }
    public string Content => Path.Combine(Dir, "content");
    public string Data => Path.Combine(Dir, "data");
    public string Packaged => Path.Combine(Data, "Packaged");
    public string Persistent => Path.Combine(Dir, "persistent");
    public string Root => Path.Combine(Dir, "root");
    public DevResourceServer Server { get; }
    public string BaseUrl => Server.BaseUrl;
    public string ResFolder => Path.Combine(Persistent, "Res");

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pagoda.sln"))) return d.FullName;
            throw new InvalidOperationException("Pagoda.sln not found");
        }
    }

    /// <summary>Packs the content into the client's data folder as the installed app package of that version.</summary>
    public ResListConfig Pack(string version) =>
        Packer.Run(new PackOptions(Content, Data, version, BaseUrl + Publisher.VersionFileName, false)).ResList;

    public PublishResult Publish(string version, int updateType = 1, IReadOnlyList<string>? whitelist = null, string? pageUrl = null) =>
        Publisher.Publish(new PublishOptions(Content, Root, version, updateType, BaseUrl, pageUrl, whitelist));

    public ResListConfig PackagedList => PackJson.Read<ResListConfig>(File.ReadAllText(Path.Combine(Packaged, "Res", "res_list_all.txt")))!;

    public string ServerListText(string version) => File.ReadAllText(Path.Combine(Root, version, "res_list_all.txt"));

    public ResListConfig ServerList(string version) => PackJson.Read<ResListConfig>(ServerListText(version))!;

    /// <summary>The entries of the newer list that the older one does not have with the same MD5.</summary>
    public static List<ResItemConfig> Changed(ResListConfig from, ResListConfig to)
    {
        var known = from.res_list!.Select(e => (e.path, e.md5)).ToHashSet();
        return to.res_list!.Where(e => !known.Contains((e.path, e.md5))).ToList();
    }

    public void WriteContent(string rel, string text)
    {
        var full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void DeleteContent(string folder) => Directory.Delete(Path.Combine(Content, folder), true);

    /// <summary>The preferences file as a killed or quit client left it.</summary>
    public string PrefsText
    {
        get
        {
            var f = Path.Combine(Persistent, Preferences.FileName);
            return File.Exists(f) ? File.ReadAllText(f) : "";
        }
    }

    /// <summary>Answered GETs of a path under the root (such as "1.0.1/ab/data/text.ab").</summary>
    public int Served(string path, int status = 200) => Server.CountRequests("/" + path, status);

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
