namespace Pagoda.Tools.Art;

/// <summary>
/// <c>pagoda battle-art [--out DIR]</c>: writes the battle scene's pictures (<see cref="BattleArt"/>)
/// into DIR, by default <c>game/content/Art/Battle</c> of the checkout. Exit codes: 0 written,
/// 2 bad arguments.
/// </summary>
public static class BattleArtCommand
{
    public const string Usage = "usage: pagoda battle-art [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "battle-art", Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        foreach (var f in BattleArt.Write(outDir)) Console.WriteLine("pagoda battle-art: wrote " + f);
        return 0;
    }

    private static string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
        return game != null ? Path.Combine(game, "content", "Art", "Battle") : Path.Combine(Directory.GetCurrentDirectory(), "Battle");
    }
}
