/*
 * Finds the component type that a document names as text. Resolve looks in a concurrent dictionary
 * first; on a miss Scan walks the loaded assemblies, and a hit is stored under the name that was
 * asked for.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>Component types by class name (short or full), over every loaded assembly.</summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    public static void Register(Type t)
    {
        // A later type with the same short name replaces the earlier one here; the full name still
        // tells them apart.
        s_byName[t.Name] = t;
        if (t.FullName != null) s_byName[t.FullName] = t;
    }

    public static Type? Resolve(string name)
    {
        if (s_byName.TryGetValue(name, out var t)) return t;
        // Misses are not remembered: the assembly holding the type may load later.
        t = Scan(name);
        if (t != null) s_byName[name] = t;
        return t;
    }

    private static Type? Scan(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            // GetTypes throws if even one type cannot load; the exception still carries the loaded
            // ones, with nulls for the rest.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && (t.FullName == name || t.Name == name))
                    return t;
        }
        return null;
    }
}
