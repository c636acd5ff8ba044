using System.Text;
using System.Text.Json;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// The list of bundles and their dependencies, held as the asset "AssetBundleManifest" of the
/// manifest bundle. JSON: <c>{"bundles":[{"name":"ab/ui/a.ab","dependencies":["ab/art/b.ab"]}]}</c>
/// with direct dependencies; the transitive lists are computed on demand and cached.
/// Immutable after parsing, so any thread may read it.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (name, deps) in bundles)
        {
            if (_direct.TryAdd(name, deps.Distinct(StringComparer.Ordinal).Where(d => d != name).ToArray())) order.Add(name);
        }
        _bundles = order.ToArray();
        Name = "AssetBundleManifest";
    }

    /// <summary>Every bundle name, in manifest order. A new array per call.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The direct dependencies of a bundle; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>
    /// Every bundle a bundle needs, directly or through others, breadth first (direct ones
    /// first) without repeats and without the bundle itself; cycles end where they close.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        lock (_lock)
        {
            if (!_all.TryGetValue(bundle, out var all))
            {
                var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
                var result = new List<string>();
                var queue = new Queue<string>();
                queue.Enqueue(bundle);
                while (queue.Count > 0)
                {
                    if (!_direct.TryGetValue(queue.Dequeue(), out var deps)) continue;
                    foreach (var d in deps)
                        if (seen.Add(d)) { result.Add(d); queue.Enqueue(d); }
                }
                _all[bundle] = all = result.ToArray();
            }
            return (string[])all.Clone();
        }
    }

    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var list = new List<KeyValuePair<string, string[]>>();
        if (doc.RootElement.TryGetProperty("bundles", out var bundles))
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new JsonException("A manifest bundle has no name.");
                var deps = b.TryGetProperty("dependencies", out var d)
                    ? d.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => x.Length > 0).ToArray()
                    : [];
                list.Add(new(name, deps));
            }
        return new AssetBundleManifest(list);
    }

    /// <summary>The JSON form, bundles in the given order, indented for people reading a pack.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[name]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());

    internal override void DestroyNow() => IsDestroyed = true;
}
