/*
 * Turns command-line arguments into one ProtoGenerator run and an exit code. Run scans the
 * arguments once, checks that files and an output folder were given, then prints each path the
 * generator yields; Bad reports argument errors along with the usage text.
 */
namespace Pagoda.Tools.Proto;

/// <summary>
/// <c>pagoda proto &lt;file.proto…&gt; --out &lt;content folder&gt; [--proto_path DIR]…</c>: the
/// arguments after the verb. Exit codes: 0 done, 1 a file protoc refuses, 2 bad arguments.
/// </summary>
public static class ProtoCommand
{
    public const string Usage = "usage: pagoda proto <file.proto...> --out <content folder> [--proto_path DIR]...";

    public static int Run(string[] args)
    {
        var files = new List<string>();
        var imports = new List<string>();
        string? outFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so an option's value is consumed here and not read
            // again as a file; at the end of the arguments it gives null.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                // A trailing --out leaves null, which the check after the loop rejects; with
                // "--out a --out b", b wins.
                case "--out": outFolder = Next(); break;
                case "--proto_path" or "-I":
                    if (Next() is { } dir) imports.Add(dir);
                    else return Bad("--proto_path needs a folder.");
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Bad($"unexpected argument '{a}'.");
                    files.Add(a);
                    break;
            }
        }
        if (files.Count == 0 || outFolder == null) return Bad("at least one .proto file and --out are required.");
        try
        {
            // Looping inside the try also catches a ProtoException thrown partway through the
            // enumeration, after some paths were printed.
            foreach (var f in ProtoGenerator.Run(files, outFolder, imports)) Console.WriteLine("pagoda proto: wrote " + f);
            return 0;
        }
        catch (ProtoException e)
        {
            Console.Error.WriteLine("pagoda proto: " + e.Message);
            return 1;
        }
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine("pagoda proto: " + message + "\n" + Usage);
        return 2;
    }
}
