namespace Pagoda.Tools.Art;

/// <summary>
/// The commands that (re)write the sample game's generated assets: <c>pagoda NAME [--out DIR]</c>
/// writes them into DIR, by default their folder under <c>game/content</c> of the checkout (or a
/// folder named after it in the current directory outside one), and prints each file written.
/// Exit codes: 0 written, 2 bad arguments.
/// </summary>
public sealed class ArtCommand
{
    /// <summary>Every art command, by the name the CLI knows it under.</summary>
    public static readonly IReadOnlyList<ArtCommand> All =
    [
        new("models", "Art/Models", dir =>
        {
            ModelArt.Write(dir);
            return ModelArt.Names.Select(n => n + ".glb").Concat(ModelArt.ObjFiles().Select(f => f.Item1)).Select(f => Path.Combine(dir, f));
        }),
        new("skeletons", "Art/Skeletons", dir =>
        {
            SkeletonArt.Write(dir);
            return SkeletonArt.Names.Select(n => Path.Combine(dir, n + ".skeleton.json"));
        }),
        new("effect-art", "Art/Effects", dir =>
        {
            EffectArt.Write(dir);
            return EffectArt.Names.Select(n => Path.Combine(dir, n + ".png"));
        }),
        new("battle-art", "Art/Battle", BattleArt.Write),
        new("sounds", "Sound/Game", dir =>
        {
            SoundArt.Write(dir);
            return SoundArt.Names.Select(n => Path.Combine(dir, n));
        }),
    ];

    private readonly Func<string, IEnumerable<string>> _write;

    private ArtCommand(string name, string contentFolder, Func<string, IEnumerable<string>> write)
    {
        Name = name;
        ContentFolder = contentFolder;
        _write = write;
    }

    public string Name { get; }

    /// <summary>Where the files live under <c>game/content</c>.</summary>
    public string ContentFolder { get; }

    public string Usage => "usage: pagoda " + Name + " [--out DIR]";

    /// <summary>The command called <paramref name="name"/>, or null.</summary>
    public static ArtCommand? Find(string name) => All.FirstOrDefault(c => c.Name == name);

    public int Run(string[] args)
    {
        if (Checkout.OutFolderArgument.Parse(args, Name, Usage, out var outDir) is { } code) return code;
        outDir ??= DefaultFolder();
        foreach (var f in _write(outDir).ToList()) Console.WriteLine("pagoda " + Name + ": wrote " + f);
        return 0;
    }

    private string DefaultFolder()
    {
        var game = Checkout.CheckoutFolder.Find(Directory.GetCurrentDirectory(), "game");
        var parts = ContentFolder.Split('/');
        return game != null
            ? Path.Combine([game, "content", .. parts])
            : Path.Combine(Directory.GetCurrentDirectory(), parts[^1]);
    }
}
