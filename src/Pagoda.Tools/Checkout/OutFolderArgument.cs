namespace Pagoda.Tools.Checkout;

/// <summary>The arguments of the commands that write into one folder: <c>[--out DIR]</c> or <c>--help</c>.</summary>
public static class OutFolderArgument
{
    /// <summary>
    /// Reads <paramref name="args"/> of <c>pagoda <paramref name="verb"/></c>: null to go on, with
    /// <paramref name="outDir"/> set when given; otherwise the exit code (0 after printing the
    /// usage for --help, 2 after naming an argument it does not take).
    /// </summary>
    public static int? Parse(string[] args, string verb, string usage, out string? outDir)
    {
        outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--help" or "-h": Console.WriteLine(usage); return 0;
                default:
                    Console.Error.WriteLine($"pagoda {verb}: unexpected argument '{args[i]}'.\n{usage}");
                    return 2;
            }
        }
        return null;
    }
}
