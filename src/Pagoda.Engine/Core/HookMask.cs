/*
 * Finds by reflection which per-frame hooks a behaviour type overrides. The Behaviour constructor
 * stores the mask, and Lifecycle uses it to register a behaviour only for hooks it has.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pagoda.Engine.Core;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGui = 8,
}

internal static class HookMaskCache
{
    private static readonly ConcurrentDictionary<Type, HookMask> s_cache = new();

    public static HookMask For(Type t) => s_cache.GetOrAdd(t, Compute);

    private static HookMask Compute(Type t)
    {
        var mask = HookMask.None;
        // The flags combine as bits: overriding Update and OnGui gives 1 | 8 = 9.
        if (Overrides(t, "Update")) mask |= HookMask.Update;
        if (Overrides(t, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(t, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(t, "OnGui")) mask |= HookMask.OnGui;
        return mask;
    }

    private static bool Overrides(Type t, string name)
    {
        for (var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic); ;)
        {
            // The method must descend from Behaviour's virtual one; a method that merely hides it
            // with "new" has a different base definition and does not count.
            foreach (var mi in m)
                if (mi.Name == name && mi.GetParameters().Length == 0
                    && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour))
                    return true;
            return false;
        }
    }
}
