using System.Collections.Concurrent;
using System.Reflection;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Services;

/// <summary>
/// Text messages from the platform side to a scene object by name, as the platform sends
/// them: any thread may send; delivery happens on the main thread in the next frame step,
/// to every component of the named object that has a public method of that name taking one
/// string. A message to an object or method that does not exist is logged and dropped.
/// </summary>
public static class SceneMessage
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Queues <paramref name="message"/> for <paramref name="objectName"/>.<paramref name="methodName"/>.</summary>
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, message));
    }

    internal static void Deliver(string objectName, string methodName, string message)
    {
        var go = GameObject.Find(objectName);
        if (go == null || go.IsDestroyed)
        {
            Log.Warning($"SendMessage: no scene object '{objectName}' for {methodName}");
            return;
        }
        bool delivered = false;
        foreach (var c in go.GetComponents<Component>())
        {
            var mi = s_methods.GetOrAdd((c.GetType(), methodName), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]));
            if (mi == null) continue;
            delivered = true;
            try { mi.Invoke(c, [message]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!delivered) Log.Warning($"SendMessage {methodName} has no receiver on '{objectName}'");
    }
}
