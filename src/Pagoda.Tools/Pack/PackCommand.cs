/*
 * Turns the command line of the pack verb into PackOptions, runs Packer and reports the outcome as
 * text and an exit code. Results go to standard output; warnings and errors go to standard error.
 * Only PackException becomes exit code 1, so other failures, such as an I/O error, pass to the
 * caller.
 */
namespace Pagoda.Tools.Pack;

/// <summary>
/// <c>pagoda pack &lt;content&gt; --out &lt;data folder&gt; --version V --url U [--encrypt]</c>:
/// the arguments after the verb. Exit codes: 0 done, 1 content that cannot be packed, 2 bad arguments.
/// </summary>
public static class PackCommand
{
    public const string Usage = "usage: pagoda pack <content> --out <data folder> --version V --url U [--encrypt]";

    public static int Run(string[] args)
    {
        string? content = null, outFolder = null, version = null, url = null;
        bool encrypt = false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances i so the loop does not see the value as an argument of its own. As the last
            // argument, an option gets null and fails the required check below, giving exit code
            // 2.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--out": outFolder = Next(); break;
                case "--version": version = Next(); break;
                case "--url": url = Next(); break;
                case "--encrypt": encrypt = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) || content != null) return Bad($"unexpected argument '{a}'.");
                    content = a;
                    break;
            }
        }
        if (content == null || outFolder == null || version == null || url == null)
            return Bad("the content folder, --out, --version and --url are required.");
        try
        {
            var r = Packer.Run(new PackOptions(content, outFolder, version, url, encrypt));
            foreach (var w in r.Warnings) Console.Error.WriteLine("pagoda pack: warning: " + w);
            // The file count is one above the bundle count, since the resource list also holds the
            // manifest bundle: 4 bundles print as 5 files.
            Console.WriteLine($"pagoda pack: {r.ResList.res_list!.Count} files ({r.Dependencies.Count} bundles, {r.Scripts.Count} scripts{(encrypt ? ", enciphered" : "")}) in {r.Elapsed.TotalMilliseconds:0} ms -> {r.PackagedFolder}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pagoda pack: " + e.Message);
            return 1;
        }
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine("pagoda pack: " + message + "\n" + Usage);
        return 2;
    }
}
