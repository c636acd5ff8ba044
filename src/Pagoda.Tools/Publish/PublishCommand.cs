using Pagoda.Engine.Platform;
using Pagoda.Tools.Pack;
using Pagoda.Tools.Serve;

namespace Pagoda.Tools.Publish;

/// <summary>
/// <c>pagoda publish &lt;content&gt; --root DIR --version V [--update-type N] [--whitelist ip,…]
/// [--base-url U] [--page-url U]</c>: packs the content and writes it to the server root as a
/// new version with its offer (see <see cref="Publisher"/>). Exit codes: 0 done, 1 content or
/// root that cannot be published, 2 bad arguments.
/// </summary>
public static class PublishCommand
{
    public const string Usage = "publish <content> --root DIR --version V [--update-type N (1)] [--whitelist ip,…] [--base-url U (http:// + RES_HOME)] [--page-url U]";

    private static readonly HashSet<string> s_options = new(StringComparer.Ordinal) { "root", "version", "update-type", "whitelist", "base-url", "page-url" };

    /// <summary>Runs the command with the arguments after the verb (a leading "publish" is skipped); returns the exit code.</summary>
    public static int Run(string[] args)
    {
        PublishOptions o;
        try
        {
            var a = new ToolArgs(args, "publish", s_options);
            if (a.Positional.Count != 1) throw new ArgumentException("one content folder is needed.");
            var white = a.Option("whitelist");
            o = new PublishOptions(a.Positional[0], a.Required("root"), a.Required("version"), a.Int("update-type", 1),
                a.Option("base-url") ?? DefaultBaseUrl(), a.Option("page-url"),
                white?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("pagoda publish: " + e.Message + "\nusage: pagoda " + Usage);
            return 2;
        }
        try
        {
            var r = Publisher.Publish(o);
            var what = r.ResList == null ? "app-update offer" : $"{r.ResList.res_list?.Count ?? 0} files in {r.VersionFolder}";
            Console.WriteLine($"pagoda publish: {o.Version} (update type {o.UpdateType}) at {r.Offer.url}: {what}; {r.VersionFile.versions.Count} offer(s) in {Path.Combine(Path.GetFullPath(o.Root), Publisher.VersionFileName)}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("pagoda publish: " + e.Message);
            return 1;
        }
    }

    /// <summary>The resource server's URL as the client knows it: "http://" + its resource home.</summary>
    public static string DefaultBaseUrl()
    {
        var home = UrlConfig.TheResHome();
        return "http://" + (home.EndsWith('/') ? home : home + "/");
    }
}
