/*
 * Finds instance methods by name through reflection and calls them on behaviours, either to get an
 * enumerator back or to run a method without arguments. Both entry points go through the same
 * lookup, which remembers a miss as null too, so a later request for that type and name skips the
 * reflection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pagoda.Engine.Core;

/// <summary>Methods looked up by name for tasks and delayed calls, found once per type and name.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private static MethodInfo? Find(Type t, string name) => s_methods.GetOrAdd((t, name), key =>
    {
        // Climbs from the most derived type, since private methods of a base class show up only
        // when that class itself is asked.
        for (var type = key.Item1; type != null; type = type.BaseType)
        {
            // A parameterless overload wins over one with a single parameter; longer ones are
            // ignored.
            var mi = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                .OrderBy(m => m.GetParameters().Length).FirstOrDefault();
            if (mi != null) return mi;
        }
        return null;
    });

    public static IEnumerator? InvokeRoutine(Behaviour b, string name, object? arg)
    {
        var mi = Find(b.GetType(), name);
        if (mi == null || !typeof(IEnumerator).IsAssignableFrom(mi.ReturnType))
        {
            Log.Error($"Frame task '{name}' not found on {b.GetType().Name}.");
            return null;
        }
        var args = mi.GetParameters().Length == 0 ? null : new[] { arg };
        return (IEnumerator?)mi.Invoke(b, args);
    }

    public static void InvokeMethod(Behaviour b, string name)
    {
        var mi = Find(b.GetType(), name);
        if (mi == null || mi.GetParameters().Length != 0)
        {
            Log.Warning($"Trying to Invoke method: {b.GetType().Name}.{name} couldn't be called.");
            return;
        }
        // Reflection wraps what the method throws, so the inner exception is the one logged.
        try { mi.Invoke(b, null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
    }
}
