namespace Pagoda.Tools.Api;

/// <summary>
/// <c>pagoda api [--out DIR]</c>: writes the script API (language-server annotations and a
/// luacheck configuration) into DIR, by default the sample game's <c>game/api</c> in a
/// checkout, else <c>./api</c>. Exit codes: 0 written, 2 bad arguments.
/// </summary>
public static class ApiCommand
{
    public const string Usage = "usage: pagoda api [--out DIR]";

    public static int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, "api", Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        foreach (var f in ScriptApiWriter.FromBinding().Write(outDir)) Console.WriteLine("pagoda api: wrote " + f);
        return 0;
    }

    // The checkout's game/api (the sample game's .luarc.json points there): the checkout around the
    // working folder, else the one the program was built in; ./api outside any checkout.
    private static string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game")
            ?? Checkout.CheckoutFolder.Find(AppContext.BaseDirectory, "game");
        return game != null ? Path.Combine(game, "api") : Path.Combine(Directory.GetCurrentDirectory(), "api");
    }
}
