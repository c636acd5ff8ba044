using System.Text.Json;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>
/// A parsed scene document: <c>{ "name": …, "objects": [ node… ] }</c>, where a node is
/// <c>{ "name", "id"?, "active"?, "layer"?, "components": [ { "type", "id"?, fields… } ], "children": [ … ] }</c>.
/// Parsing is thread-safe; instantiation runs on the main thread.
/// </summary>
public sealed class SceneDocument
{
    private readonly JsonElement[] _objects;

    private SceneDocument(string name, JsonElement[] objects) { Name = name; _objects = objects; }

    public string Name { get; }

    public static SceneDocument Load(string file)
    {
        try { return Parse(File.ReadAllBytes(file), Path.GetFileName(file)); }
        catch (JsonException e) { throw new InvalidDataException($"Scene document '{file}' is not valid: {e.Message}", e); }
    }

    public static SceneDocument Parse(ReadOnlySpan<byte> json, string nameHint = "scene")
    {
        var reader = new Utf8JsonReader(json, DocumentReader.ReaderOptions);
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Array) return new SceneDocument(nameHint, root.EnumerateArray().Select(e => e.Clone()).ToArray());
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? nameHint : nameHint;
        var objs = root.TryGetProperty("objects", out var o) ? o.EnumerateArray().Select(e => e.Clone()).ToArray() : [];
        return new SceneDocument(name, objs);
    }

    /// <summary>Creates the document's objects as roots of <paramref name="scene"/> (the scene receiving new objects).</summary>
    internal void Instantiate(Scene scene)
    {
        var reader = new DocumentReader();
        var roots = new List<(GameObject Go, bool Active)>();
        foreach (var node in _objects) roots.Add(reader.Create(node, null));
        reader.AssignFields();
        foreach (var (go, active) in roots) go.SetActive(active);
    }
}
