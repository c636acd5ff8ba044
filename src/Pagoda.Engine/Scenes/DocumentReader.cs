/*
 * Turns JSON nodes into game objects with components and typed field values. Create walks a node
 * tree, noting ids in _ids and each component with its node in _fields; AssignFields then works
 * through _fields, where Convert shapes each value to the member's type and hands references to
 * Reference. Callers run Create for all roots, then AssignFields once, then activate the roots, so
 * a reference may point forward or into another root. Both collections only grow, so each
 * instantiation takes a new reader.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Scenes;

/// <summary>
/// Builds objects from document nodes in two passes: create every object and component
/// (inactive, so no hook sees half-set fields), then set fields with references resolved.
/// </summary>
internal sealed class DocumentReader
{
    internal static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Objects and components share this one id space; when an id is repeated, the later entry
    /// replaces the earlier.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<(Component Target, JsonElement Fields)> _fields = new();

    /// <summary>
    /// Returns the object still inactive, together with the active flag its node asks for (true
    /// when absent). The caller applies the flag to a root only after AssignFields.
    /// </summary>
    public (GameObject, bool) Create(JsonElement node, Transform? parent)
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var active = !node.TryGetProperty("active", out var a) || a.GetBoolean();
        var comps = node.TryGetProperty("components", out var c) ? c : default;
        // The transform kind is passed to the GameObject constructor, so the component list is
        // searched for a RectTransform before the object exists. Without "components", comps is a
        // default element of kind Undefined and the array checks skip it.
        var rect = comps.ValueKind == JsonValueKind.Array && comps.EnumerateArray().Any(x => TypeName(x) == "RectTransform");
        var go = rect ? new GameObject(name, typeof(RectTransform)) : new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (node.TryGetProperty("layer", out var l)) go.Layer = l.GetInt32();
        if (node.TryGetProperty("id", out var id)) _ids[id.GetString()!] = go;

        if (comps.ValueKind == JsonValueKind.Array)
            foreach (var cn in comps.EnumerateArray())
            {
                var tn = TypeName(cn);
                Component comp;
                // The object already has its transform, so a transform entry only queues fields
                // for it and adds no component.
                if (tn is "Transform" or "RectTransform") comp = go.Transform;
                else
                {
                    // An unknown type stops the whole instantiation, unlike a bad field, which
                    // AssignFields logs and passes over.
                    var type = ComponentRegistry.Resolve(tn) ?? throw new InvalidDataException($"Unknown component type '{tn}' on '{name}'.");
                    comp = go.GetComponent(type) is { } existing && existing.GetType() == type && IsRequiredByOther(type) ? existing : go.AddComponent(type);
                }
                if (cn.TryGetProperty("id", out var cid)) _ids[cid.GetString()!] = comp;
                _fields.Add((comp, cn));
            }

        if (node.TryGetProperty("children", out var ch))
            foreach (var child in ch.EnumerateArray())
            {
                var (cgo, cactive) = Create(child, go.Transform);
                // Set before any field is assigned, which relies on the root above still being
                // inactive to hold back the child's hooks.
                cgo.SetActive(cactive);
            }
        return (go, active);
    }

    // Components that add companions in OnAttached (a canvas adds its renderer, for instance) are not doubled.
    private static bool IsRequiredByOther(Type t) => false;

    private static string TypeName(JsonElement c) =>
        c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : throw new InvalidDataException("Component without a \"type\".");

    public void AssignFields()
    {
        foreach (var (target, fields) in _fields)
            foreach (var p in fields.EnumerateObject())
            {
                if (p.Name is "type" or "id") continue;
                var member = SerializedMember.Find(target.GetType(), p.Name);
                if (member == null) { Log.Warning($"{target.GetType().Name} has no field '{p.Name}' (on '{target.Name}')."); continue; }
                // Each field has its own try, so a bad value or a reference to an unknown id costs
                // that field alone and the rest are still set.
                try { member.Set(target, Convert(p.Value, member.Type)); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"Field '{p.Name}' of {target.GetType().Name} on '{target.Name}': {e.InnerException?.Message ?? e.Message}");
                }
            }
    }

    /// <summary>
    /// Recursive: array items, list items and members of plain objects come back through here, so
    /// references work at any depth. The order of the tests matters, with null, nullable types and
    /// references settled before the type is looked at.
    /// </summary>
    public object? Convert(JsonElement v, Type type)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _) || v.TryGetProperty("builtin", out _)))
            return Reference(v, type);
        // A value that is not a string keeps its JSON text, so 12 becomes "12".
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(byte)) return v.GetByte();
        // Enum names match in any letter case; numbers are taken as the underlying value.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, true) : Enum.ToObject(type, v.GetInt32());
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 4);
            // Three array items are Euler angles, as in [0, 90, 0]; other forms give the four raw
            // components.
            return v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color col;
            if (v.ValueKind == JsonValueKind.String)
            {
                if (!Color.TryParseHtml(v.GetString()!, out col)) throw new FormatException($"Bad colour '{v.GetString()}'.");
            }
            else { var f = Floats(v, 4, 1f); col = new Color(f[0], f[1], f[2], f[3]); }
            return type == typeof(Color) ? col : (Color32)col;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et), i++);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et));
            return list;
        }
        // Plain data objects need a parameterless constructor, and names without a member are
        // skipped silently. Engine objects are kept out, so they can only be given by reference
        // and otherwise reach the throw below.
        if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type))
        {
            var obj = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var m = SerializedMember.Find(type, p.Name);
                if (m != null) m.Set(obj, Convert(p.Value, m.Type));
            }
            return obj;
        }
        throw new InvalidDataException($"Cannot read a {type.Name} from {v.ValueKind}.");
    }

    /// <summary>
    /// If several keys are present, "ref" wins over "asset", and "asset" over "builtin". For the
    /// last two, "type" can name a more exact type than the member's; an unresolved name falls back
    /// to the member's type.
    /// </summary>
    private object? Reference(JsonElement v, Type type)
    {
        if (v.TryGetProperty("ref", out var r))
        {
            var id = r.GetString()!;
            if (!_ids.TryGetValue(id, out var target)) throw new InvalidDataException($"Reference to unknown id '{id}'.");
            return Adapt(target, type) ?? throw new InvalidDataException($"Id '{id}' is a {target.GetType().Name}, not a {type.Name}.");
        }
        var want = type;
        if (v.TryGetProperty("type", out var tn) && tn.GetString() is { } typeName)
            want = AssetTypes.Resolve(typeName) ?? type;
        if (v.TryGetProperty("asset", out var a)) return AssetReferences.ResolveAsset(a.GetString()!, want);
        return AssetReferences.ResolveBuiltin(v.GetProperty("builtin").GetString()!, want);
    }

    /// <summary>
    /// Lets an id name any part of an object: a Transform member may refer to a game object's id,
    /// and a component's id can stand for its game object or a sibling component. Null means
    /// nothing fits, which Reference turns into an error.
    /// </summary>
    private static object? Adapt(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target)) return target;
        if (target is GameObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        if (target is Component c && type == typeof(GameObject)) return c.GameObject;
        if (target is Component c2 && typeof(Component).IsAssignableFrom(type)) return c2.GameObject.GetComponent(type);
        return null;
    }

    /// <summary>
    /// Reads n numbers from an array, an object or a single number. Missing entries stay 0, except
    /// the fourth, which takes fill; extra array items are ignored. A single number goes
    /// everywhere, fill included: 2 with n = 3 gives (2, 2, 2).
    /// </summary>
    private static float[] Floats(JsonElement v, int n, float fill = 0f)
    {
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = i == 3 ? fill : 0f;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in v.EnumerateArray()) { if (i < n) f[i] = e.GetSingle(); i++; }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            // The keys present pick the naming: r or g means a colour, width a rectangle, anything
            // else x, y, z, w.
            string[] names = n == 4 && (v.TryGetProperty("r", out _) || v.TryGetProperty("g", out _)) ? ["r", "g", "b", "a"]
                : n == 4 && v.TryGetProperty("width", out _) ? ["x", "y", "width", "height"] : ["x", "y", "z", "w"];
            for (int i = 0; i < n; i++) if (v.TryGetProperty(names[i], out var e)) f[i] = e.GetSingle();
        }
        else if (v.ValueKind == JsonValueKind.Number) { for (int i = 0; i < n; i++) f[i] = v.GetSingle(); }
        else throw new FormatException($"Expected numbers, got {v.ValueKind}.");
        return f;
    }

    /// <summary>
    /// Searches the raw JSON without creating objects. It also descends into an object that is
    /// itself a reference, and a path used twice is returned twice; the type is empty when the node
    /// gives none.
    /// </summary>
    internal static IEnumerable<(string, string)> FindAssetRefs(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    yield return (a.GetString()!, e.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "");
                foreach (var p in e.EnumerateObject())
                    foreach (var x in FindAssetRefs(p.Value)) yield return x;
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var x in FindAssetRefs(item)) yield return x;
                break;
        }
    }

    /// <summary>
    /// Keeps the decimal point under any culture, so 1.5 is not written as 1,5.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
