/*
 * Finds an engine object type by its case-sensitive short name, from registrations first, else by
 * scanning loaded assemblies and caching the answer.
 */
using System.Collections.Concurrent;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>Asset types by short name ("Sprite", "Texture2D"), for typed references in documents.</summary>
public static class AssetTypes
{
    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    public static void Register(Type t) => s_types[t.Name] = t;

    public static Type? Resolve(string name) => s_types.GetOrAdd(name, n =>
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // GetExportedTypes throws NotSupportedException on a dynamic assembly.
            if (asm.IsDynamic) continue;
            foreach (var t in asm.GetExportedTypes())
                if (t.Name == n && typeof(EngineObject).IsAssignableFrom(t)) return t;
        }
        // The null is cached too, so a type whose assembly loads later resolves only through
        // Register.
        return null;
    });
}
