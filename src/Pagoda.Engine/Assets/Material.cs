/*
 * Holds a shader and its named values in one table per kind, so a drawing pass can read them back
 * by name. Values arrive through the setters, from another material, or from JSON through Parse,
 * which turns asset references into live objects at once but keeps a shader name as text until the
 * Shader property is read. The value setters and CopyPropertiesFrom raise Version. AssetPaths
 * walks the same JSON for its paths without resolving any of them.
 */
using System.Text.Json;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Assets;

/// <summary>
/// A shader with named property values. Source form (JSON):
/// <code>
/// { "shader": "UI/Gray" | {"asset": path} | {"builtin": name},
///   "floats": {"_Gray": 1}, "vectors": {"_Dir": [1,0,0,0]}, "colors": {"_Color": [1,1,1,1]},
///   "textures": {"_MainTex": {"asset": "Art/Images/Bag/icon.png", "type": "Texture2D"}},
///   "mainTextureOffset": [0,0], "mainTextureScale": [1,1], "renderQueue": 3000, "pass": 0 }
/// </code>
/// A shader given by name is looked up when first used. Main thread.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";

    /// <summary>
    /// Keys compare ordinally, so "_Color" and "_color" are different properties. One name may also
    /// sit in several of these tables at once.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Offset and scale are stored as a pair under the texture's name, apart from _textures, so a
    /// pair can exist for a name that has no texture.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _texST = new(StringComparer.Ordinal);
    /// <summary>
    /// At most one of _shader and _shaderName is non-null: the name waits here until a lookup
    /// succeeds, then gives way to the shader.
    /// </summary>
    private Shader? _shader;
    private string? _shaderName;

    public Material(Shader? shader) { _shader = shader; Name = shader?.Name ?? ""; }

    /// <summary>A copy with the same shader and property values (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        // Copies the fields rather than reading Shader, so copying starts no lookup and a pending
        // name stays pending in the copy.
        _shader = source._shader;
        _shaderName = source._shaderName;
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
        foreach (var p in source._texST) _texST[p.Key] = p.Value;
        RenderQueue = source.RenderQueue;
        Pass = source.Pass;
    }

    /// <summary>Takes over the shader and every property value of <paramref name="source"/>, reusing this material's tables.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Without this return, copying a material onto itself would clear each table just before
        // reading from it.
        if (ReferenceEquals(source, this)) return;
        _shader = source._shader; _shaderName = source._shaderName;
        _floats.Clear(); foreach (var p in source._floats) _floats[p.Key] = p.Value;
        _vectors.Clear(); foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        _colors.Clear(); foreach (var p in source._colors) _colors[p.Key] = p.Value;
        _textures.Clear(); foreach (var p in source._textures) _textures[p.Key] = p.Value;
        _texST.Clear(); foreach (var p in source._texST) _texST[p.Key] = p.Value;
        RenderQueue = source.RenderQueue;
        Pass = source.Pass;
        // Continues this material's own count instead of taking the source's, so a reader that
        // remembers the last Version sees a change. Name is left as it was.
        Version++;
    }

    public Shader? Shader
    {
        get
        {
            // A failed lookup keeps the name, so the next read tries again and a shader registered
            // later is still found. Success drops the name and ends the lookups.
            if (_shader == null && _shaderName != null) { _shader = Shader.Find(_shaderName); if (_shader != null) _shaderName = null; }
            return _shader;
        }
        // Dropping the pending name keeps a later read from looking it up; after assigning null
        // the material simply has no shader.
        set { _shader = value; _shaderName = null; }
    }

    /// <summary>The name of a shader asked for by name and not found yet (null once resolved).</summary>
    public string? PendingShaderName => _shader == null ? _shaderName : null;

    /// <summary>
    /// Goes through Shader, so asking for the count can trigger the lookup by name; it is 0 while
    /// no shader is found.
    /// </summary>
    public int PassCount => Shader?.PassCount ?? 0;
    public int RenderQueue { get; set; } = -1;

    /// <summary>The shader pass graphics and renderers draw with (a copy through a material names its own pass).</summary>
    public int Pass { get; set; }

    /// <summary>Bumped by every change, so a renderer can tell when to re-upload uniforms.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A texture set to null still counts, because its key stays in the table. A name with just an
    /// offset or scale does not.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Integers live in the float table, so the cast drops any fraction: 2.9 reads as 2 and -2.9 as
    /// -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    /// <summary>
    /// Falls back to a colour of the same name, mapped r, g, b, a to x, y, z, w, then to zero. If
    /// both tables hold the name, the vector wins here and the colour wins in GetColor.
    /// </summary>
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? new Vector4(c.r, c.g, c.b, c.a) : default;

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? new Color(v.x, v.y, v.z, v.w) : default;

    /// <summary>
    /// Reads the colour table alone and gives white when nothing is set, whereas GetColor would try
    /// the vectors and then return default.
    /// </summary>
    public Color Color { get => _colors.TryGetValue(ColorProperty, out var c) ? c : Color.white; set => SetColor(ColorProperty, value); }

    /// <summary>A texture property: a Texture2D, a RenderTexture or null.</summary>
    public void SetTexture(string name, Texture? texture) { _textures[name] = texture; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public Texture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    /// <summary>
    /// Offset and scale share one entry, so the current scale is read back first; with no entry yet
    /// it becomes (1, 1), which leaves the texture unscaled.
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) { _texST[name] = (offset, GetTextureScale(name)); Version++; }
    public Vector2 GetTextureOffset(string name) => _texST.TryGetValue(name, out var st) ? st.Offset : default;
    public void SetTextureScale(string name, Vector2 scale) { _texST[name] = (GetTextureOffset(name), scale); Version++; }
    public Vector2 GetTextureScale(string name) => _texST.TryGetValue(name, out var st) ? st.Scale : new Vector2(1, 1);

    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTex); set => SetTextureOffset(MainTex, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTex); set => SetTextureScale(MainTex, value); }

    /// <summary>
    /// These are live views of the table keys: adding a property while enumerating one throws, so
    /// copy the names first if the loop sets new ones.
    /// </summary>
    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> VectorNames => _vectors.Keys;
    public IEnumerable<string> ColorNames => _colors.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    /// <summary>Parses the source form; asset references resolve through <see cref="AssetReferences"/> (main thread).</summary>
    public static Material Parse(ReadOnlySpan<byte> json, string name)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var m = new Material((Shader?)null) { Name = name };
        if (root.TryGetProperty("shader", out var sh))
        {
            // A string is kept as a pending name; anything else must be a reference object, so
            // "shader": null throws in ResolveReference.
            if (sh.ValueKind == JsonValueKind.String) m._shaderName = sh.GetString();
            else m._shader = ResolveReference(sh, typeof(Shader)) as Shader;
        }
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m._floats[p.Name] = p.Value.GetSingle();
        if (root.TryGetProperty("vectors", out var vectors))
            foreach (var p in vectors.EnumerateObject()) m._vectors[p.Name] = ReadVector4(p.Value);
        // Alpha defaults to 1 when left out: [1, 0, 0] becomes opaque red, while the same array
        // under "vectors" gets w = 0.
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) { var v = ReadVector4(p.Value, 1f); m._colors[p.Name] = new Color(v.x, v.y, v.z, v.w); }
        if (root.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
                m._textures[p.Name] = p.Value.ValueKind == JsonValueKind.Null ? null : ResolveReference(p.Value, typeof(Texture)) as Texture;
        if (root.TryGetProperty("mainTextureOffset", out var off)) m.MainTextureOffset = ReadVector2(off);
        if (root.TryGetProperty("mainTextureScale", out var sc)) m.MainTextureScale = ReadVector2(sc);
        if (root.TryGetProperty("renderQueue", out var rq)) m.RenderQueue = rq.GetInt32();
        if (root.TryGetProperty("pass", out var pass)) m.Pass = pass.GetInt32();
        // The offset and scale setters above raised Version, so it is reset to let a parsed
        // material start at 0 like a new one.
        m.Version = 0;
        return m;
    }

    /// <summary>The asset paths a material source refers to (for the packer's dependency list).</summary>
    public static IEnumerable<string> AssetPaths(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<string>();
        // Collects an object's own "asset" string, then descends into its members. Arrays are not
        // entered, and a path used twice is listed twice.
        void Visit(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String) list.Add(a.GetString()!);
                foreach (var p in e.EnumerateObject()) Visit(p.Value);
            }
        }
        Visit(doc.RootElement);
        return list;
    }

    private static object? ResolveReference(JsonElement e, Type fallback)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("An asset reference must be an object with \"asset\" or \"builtin\".");
        var want = fallback;
        // An unknown type name falls back to the type the caller expects instead of failing.
        if (e.TryGetProperty("type", out var t) && t.GetString() is { } tn) want = AssetTypes.Resolve(tn) ?? fallback;
        // "asset" is tested first, so it wins when both keys are present.
        if (e.TryGetProperty("asset", out var a)) return AssetReferences.ResolveAsset(a.GetString()!, want);
        if (e.TryGetProperty("builtin", out var b)) return AssetReferences.ResolveBuiltin(b.GetString()!, want);
        throw new JsonException("An asset reference must have \"asset\" or \"builtin\".");
    }

    private static Vector4 ReadVector4(JsonElement e, float defaultW = 0f)
    {
        Span<float> v = [0, 0, 0, defaultW];
        int i = 0;
        // Missing components keep their defaults and those past the fourth are skipped: [2, 3]
        // gives (2, 3, 0, defaultW).
        foreach (var x in e.EnumerateArray()) { if (i < 4) v[i] = x.GetSingle(); i++; }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        var v = ReadVector4(e);
        return new Vector2(v.x, v.y);
    }

    /// <summary>
    /// Sets the flag alone; the shader and textures are untouched, since other materials may share
    /// them.
    /// </summary>
    internal override void DestroyNow() => IsDestroyed = true;
}
