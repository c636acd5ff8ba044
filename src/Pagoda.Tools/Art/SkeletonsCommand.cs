namespace Pagoda.Tools.Art;

/// <summary>
/// <c>pagoda skeletons [--out DIR]</c>: writes the sample game's 2D skeletons
/// (<see cref="SkeletonArt"/>) into DIR, by default <c>game/content/Art/Skeletons</c> of the
/// checkout. Exit codes: 0 written, 2 bad arguments.
/// </summary>
public static class SkeletonsCommand
{
    public const string Usage = "usage: pagoda skeletons [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "skeletons", Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        SkeletonArt.Write(outDir);
        foreach (var n in SkeletonArt.Names) Console.WriteLine("pagoda skeletons: wrote " + Path.Combine(outDir, n + ".skeleton.json"));
        return 0;
    }

    private static string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
        return game != null ? Path.Combine(game, "content", "Art", "Skeletons") : Path.Combine(Directory.GetCurrentDirectory(), "Skeletons");
    }
}
