using System.Collections.Concurrent;
using System.Text;

namespace Pagoda.Engine.Assets;

/// <summary>
/// The registry of stored asset types and the file-name rule that picks one for a source
/// file. The packer and the built-in store use the same rule, so a file means the same
/// thing in a bundle and in Data/Builtin. Other subsystems add their kinds with
/// <see cref="Register"/> (the scene layer for "GameObject" templates, the 3D model loader for "Model"). Thread-safe.
/// </summary>
public static class AssetKinds
{
    private static readonly ConcurrentDictionary<string, AssetKind> s_kinds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string> s_extensions = new(StringComparer.OrdinalIgnoreCase);

    public const string TextAsset = "TextAsset";
    public const string Material = "Material";
    public const string Shader = "Shader";
    public const string AudioClip = "AudioClip";
    public const string GameObject = "GameObject";
    public const string Manifest = "AssetBundleManifest";
    public const string Sprite = "Sprite";
    public const string Texture2D = "Texture2D";
    public const string Font = "Font";
    public const string Model = "Model";

    /// <summary>Compound extensions tried before the last one; <see cref="MapExtension"/> adds more.</summary>
    private static volatile string[] s_compound = [".prefab.json", ".scene.json", ".sprite.json"];
    private static readonly object s_compoundLock = new();

    static AssetKinds()
    {
        Register(new AssetKind(TextAsset, typeof(global::Pagoda.Engine.Assets.TextAsset), static (n, d) => new global::Pagoda.Engine.Assets.TextAsset(Stem(n), d), AnyThread: true));
        Register(new AssetKind(Material, typeof(global::Pagoda.Engine.Assets.Material), static (n, d) => global::Pagoda.Engine.Assets.Material.Parse(d, Stem(n)), AnyThread: false)
        { References = static d => global::Pagoda.Engine.Assets.Material.AssetPaths(d) });
        Register(new AssetKind(Shader, typeof(global::Pagoda.Engine.Assets.Shader), static (n, d) => global::Pagoda.Engine.Assets.Shader.Parse(Encoding.UTF8.GetString(d), Stem(n)), AnyThread: true));
        Register(new AssetKind(AudioClip, typeof(global::Pagoda.Engine.Assets.AudioClip), static (n, d) => new global::Pagoda.Engine.Assets.AudioClip(Stem(n), d, Path.GetExtension(n)), AnyThread: true));
        Register(new AssetKind(Manifest, typeof(AssetBundleManifest), static (n, d) => AssetBundleManifest.Parse(d), AnyThread: true));
        Register(new AssetKind(Sprite, typeof(global::Pagoda.Engine.Assets.Sprite), static (n, d) => SpriteStorage.Decode(n, d), AnyThread: true,
            View: static (a, t) => t.IsAssignableFrom(typeof(global::Pagoda.Engine.Assets.Texture2D)) ? ((global::Pagoda.Engine.Assets.Sprite)a).Texture : null,
            ViewTypes: [typeof(global::Pagoda.Engine.Assets.Texture2D)])
        { Compose = SpriteStorage.Compose });
        Register(new AssetKind(Texture2D, typeof(global::Pagoda.Engine.Assets.Texture2D), static (n, d) => global::Pagoda.Engine.Assets.Texture2D.FromPng(d, Stem(n)), AnyThread: true));
        Register(new AssetKind(Font, typeof(global::Pagoda.Engine.Assets.Font),
            static (n, d) => new global::Pagoda.Engine.Assets.Font(Stem(n), [new FontFace(Stem(n), d)]), AnyThread: false));
        foreach (var e in new[] { ".mat" }) MapExtension(e, Material);
        foreach (var e in new[] { ".shader", ".glsl" }) MapExtension(e, Shader);
        foreach (var e in new[] { ".wav", ".ogg", ".mp3", ".flac" }) MapExtension(e, AudioClip);
        foreach (var e in new[] { ".prefab.json", ".prefab" }) MapExtension(e, GameObject);
        foreach (var e in new[] { ".png" }) MapExtension(e, Sprite);
        foreach (var e in new[] { ".ttf", ".otf" }) MapExtension(e, Font);
        foreach (var e in new[] { ".gltf", ".glb", ".obj" }) MapExtension(e, Model);
    }

    /// <summary>Adds or replaces the decoding of a stored type name.</summary>
    public static void Register(AssetKind kind) => s_kinds[kind.TypeName] = kind;

    /// <summary>Makes files ending with <paramref name="extension"/> (with its dot) pack as <paramref name="typeName"/>.</summary>
    public static void MapExtension(string extension, string typeName)
    {
        // A compound extension (".skeleton.json") must win over its last part (".json").
        if (extension.LastIndexOf('.') > 0)
            lock (s_compoundLock)
                if (!Array.Exists(s_compound, c => string.Equals(c, extension, StringComparison.OrdinalIgnoreCase)))
                    s_compound = [.. s_compound, extension];
        s_extensions[extension] = typeName;
    }

    public static AssetKind? Get(string typeName) => s_kinds.TryGetValue(typeName, out var k) ? k : null;

    /// <summary>Files folded into another asset's stored form (a sprite's ".sprite.json"), not packed on their own.</summary>
    public static bool IsSideFile(string fileName) =>
        fileName.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);

    /// <summary>The stored type name for a source file name; anything not mapped is a text asset (raw bytes).</summary>
    public static string TypeForFile(string fileName)
    {
        var ext = Extension(fileName);
        return ext.Length > 0 && s_extensions.TryGetValue(ext, out var t) ? t : TextAsset;
    }

    /// <summary>The file's extension, a compound one (".prefab.json") when it has one.</summary>
    public static string Extension(string fileName)
    {
        foreach (var c in s_compound)
            if (fileName.EndsWith(c, StringComparison.OrdinalIgnoreCase) && fileName.Length > c.Length) return fileName[^c.Length..];
        return Path.GetExtension(fileName);
    }

    /// <summary>The name without its extension (compound extensions count as one): "loginpanel.prefab.json" gives "loginpanel".</summary>
    public static string Stem(string fileName)
    {
        var ext = Extension(fileName);
        return ext.Length > 0 ? fileName[..^ext.Length] : fileName;
    }
}
