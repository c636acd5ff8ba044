/*
 * Copies a game object tree in two passes that share one map from each source object to its copy.
 * The first pass creates the objects and components and places their transforms; the second copies
 * the members listed by SerializedMember, swapping references through the map. The map must be
 * complete before the second pass, because a component may refer to an object created later. The
 * new root stays inactive until its members are filled in.
 */
using System.Collections;

namespace Pagoda.Engine.Core;

/// <summary>
/// Deep copies of scene objects: the same tree, component types and saved members, with
/// references into the copied tree pointing at the copies. References outside the tree
/// (assets, other objects) are shared; lists and arrays are copied.
/// </summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go: return (T)(EngineObject)CloneTree(go, parent);
            // Copying a component copies its whole game object with the children; the result is
            // then picked by the component's position in the list.
            case Component c:
                var copy = CloneTree(c.GameObject, parent);
                var idx = IndexOf(c);
                return (T)(EngineObject)copy.Components[idx];
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original));
        }
    }

    private static int IndexOf(Component c)
    {
        var list = c.GameObject.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return 0;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent)
    {
        if (src.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{src.Name}'.");
        // Keys are compared by identity, so an equality defined on the objects themselves plays no
        // part.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = Create(src, parent, map, true);
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) CopyMembers(fc, tc, map);
        root.SetActive(src.ActiveSelf);
        return root;
    }

    private static GameObject Create(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        // Only the top object is renamed: "Door" becomes "Door(Clone)" while its child "Handle"
        // keeps its name.
        var go = src.Transform is RectTransform ? new GameObject(src.Name + (isRoot ? "(Clone)" : ""), typeof(RectTransform)) : new GameObject(src.Name + (isRoot ? "(Clone)" : ""));
        go.SetActive(false);
        go.Layer = src.Layer;
        go.Tag = src.Tag;
        if (parent != null) go.Transform.SetParent(parent, false);
        map[src] = go;
        map[src.Transform] = go.Transform;
        CopyTransform(src.Transform, go.Transform);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Reuses a component the new object already has, provided it has the exact type and is
            // not yet the copy of another. With two components of one type, the first copy is
            // already in the map, so the second gets its own.
            map[c] = go.GetComponent(c.GetType()) is { } existing && existing.GetType() == c.GetType() && !map.ContainsValue(existing)
                ? existing : go.AddComponent(c.GetType());
        }
        foreach (var child in src.Transform.Children)
        {
            var cgo = Create(child.GameObject, go.Transform, map, false);
            cgo.SetActive(child.GameObject.ActiveSelf);
        }
        return go;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        // The anchored position is copied because a local position depends on the parent's size.
        // With a left anchor, a centred parent pivot and an anchored x of 10, local x is -90 in a
        // parent 200 wide but -190 in one 400 wide.
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin; rt.AnchorMax = rf.AnchorMax; rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta; rt.AnchoredPosition3D = rf.AnchoredPosition3D;
        }
        else to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        if (from is Transform) return;
        foreach (var m in SerializedMember.For(from.GetType()))
        {
            // A member that fails is logged and passed over, so the remaining members are still
            // copied.
            try { m.Set(to, Remap(m.Get(from), map)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"Copying {from.GetType().Name}.{m.Name}: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            // The copy gets a newly constructed instance of the same type; nothing is carried over
            // from the source's.
            case IOwnListeners: return Activator.CreateInstance(value.GetType());
            case Array arr:
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) l.Add(Remap(item, map));
                return l;
            // Other values pass through as they are: a dictionary, or a class derived from List,
            // stays shared with the source, and references inside a struct are not remapped.
            default: return value;
        }
    }
}
