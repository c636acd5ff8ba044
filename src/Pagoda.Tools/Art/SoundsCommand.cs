namespace Pagoda.Tools.Art;

/// <summary>
/// <c>pagoda sounds [--out DIR]</c>: writes the sample game's music and sounds (<see cref="SoundArt"/>)
/// into DIR, by default <c>game/content/Sound/Game</c> of the checkout. Exit codes: 0 written, 2 bad arguments.
/// </summary>
public static class SoundsCommand
{
    public const string Usage = "usage: pagoda sounds [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "sounds", Usage, out var outDir) is { } code) return code;
        if (outDir == null)
        {
            var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
            outDir = game != null ? Path.Combine(game, "content", "Sound", "Game") : Path.Combine(Directory.GetCurrentDirectory(), "Sound");
        }
        SoundArt.Write(outDir);
        foreach (var n in SoundArt.Names) Console.WriteLine("pagoda sounds: wrote " + Path.Combine(outDir, n));
        return 0;
    }
}
