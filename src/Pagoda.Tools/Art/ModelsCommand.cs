namespace Pagoda.Tools.Art;

/// <summary>
/// <c>pagoda models [--out DIR]</c>: writes the sample game's models (<see cref="ModelArt"/>)
/// into DIR, by default <c>game/content/Art/Models</c> of the checkout. Exit codes: 0 written,
/// 2 bad arguments.
/// </summary>
public static class ModelsCommand
{
    public const string Usage = "usage: pagoda models [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "models", Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        ModelArt.Write(outDir);
        foreach (var n in ModelArt.Names) Console.WriteLine("pagoda models: wrote " + Path.Combine(outDir, n + ".glb"));
        foreach (var (file, _) in ModelArt.ObjFiles()) Console.WriteLine("pagoda models: wrote " + Path.Combine(outDir, file));
        return 0;
    }

    private static string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
        return game != null ? Path.Combine(game, "content", "Art", "Models") : Path.Combine(Directory.GetCurrentDirectory(), "Models");
    }
}
