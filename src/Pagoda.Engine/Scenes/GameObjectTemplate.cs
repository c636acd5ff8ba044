using System.Text.Json;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>
/// A template ("prefab") document: one node tree that <see cref="Instantiate"/> turns into new
/// objects, with references inside the tree pointing at the new copies.
/// </summary>
public sealed class GameObjectTemplate : EngineObject
{
    private readonly JsonElement _root;

    private GameObjectTemplate(string name, JsonElement root) { Name = name; _root = root; }

    public static GameObjectTemplate Parse(ReadOnlySpan<byte> json, string name)
    {
        var reader = new Utf8JsonReader(json, DocumentReader.ReaderOptions);
        using var doc = JsonDocument.ParseValue(ref reader);
        return new GameObjectTemplate(name, doc.RootElement.Clone());
    }

    public static GameObjectTemplate Load(string file) =>
        Parse(File.ReadAllBytes(file), Path.GetFileName(file).Replace(".prefab.json", ""));

    /// <summary>The asset references of the template (path, type name), for dependency checks.</summary>
    public IEnumerable<(string Path, string Type)> AssetReferences() => DocumentReader.FindAssetRefs(_root);

    /// <summary>Creates a copy; under <paramref name="parent"/> when given, else as a root of the active scene.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' has been destroyed.");
        var reader = new DocumentReader();
        var (go, active) = reader.Create(_root, parent);
        reader.AssignFields();
        go.SetActive(active);
        return go;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
