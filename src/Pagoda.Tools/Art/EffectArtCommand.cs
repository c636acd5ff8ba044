namespace Pagoda.Tools.Art;

/// <summary>
/// <c>pagoda effect-art [--out DIR]</c>: writes the sample game's effect art
/// (<see cref="EffectArt"/>) into DIR, by default <c>game/content/Art/Effects</c> of the
/// checkout. Exit codes: 0 written, 2 bad arguments.
/// </summary>
public static class EffectArtCommand
{
    public const string Usage = "usage: pagoda effect-art [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "effect-art", Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        EffectArt.Write(outDir);
        foreach (var n in EffectArt.Names) Console.WriteLine("pagoda effect-art: wrote " + Path.Combine(outDir, n + ".png"));
        return 0;
    }

    private static string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
        return game != null ? Path.Combine(game, "content", "Art", "Effects") : Path.Combine(Directory.GetCurrentDirectory(), "Effects");
    }
}
