using Pagoda.Engine.Core;

/// <summary>
/// Listeners by message type (the decimal text of a server message number). The message
/// channel offers every received message here first: a type with listeners is taken from the
/// scripts. Each registration gets a key from a counter that only grows for the life of the
/// engine run; a new run starts with no listeners and the counter at 0. Main thread only;
/// nothing here locks or catches.
/// </summary>
public static class MsgUtil
{
    public delegate void funcDelegate(object? bc);

    /// <summary>One registration: its callback and key.</summary>
    public readonly record struct MsgTemp(funcDelegate func, int key);

    private sealed class State
    {
        // A type's entry exists exactly while it has at least one registration.
        public readonly Dictionary<string, List<MsgTemp>> mfunction = new(StringComparer.Ordinal);
        public int count;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>Registers the callback, or returns the key it already has under this type.</summary>
    public static int addEventListener(string msgType, funcDelegate func)
    {
        var s = S;
        var mfunction = s.mfunction;
        if (mfunction.TryGetValue(msgType, out var list))
        {
            foreach (var t in list)
                if (t.func != null && t.func.Equals(func)) return t.key;
        }
        else
        {
            mfunction[msgType] = list = [];
        }
        int key = s.count++;
        list.Add(new MsgTemp(func, key));
        return key;
    }

    public static void removeEventListener(string msgType, int key)
    {
        var mfunction = S.mfunction;
        if (!mfunction.TryGetValue(msgType, out var list)) return;
        int at = list.FindIndex(t => t.key == key);
        RemoveAt(mfunction, msgType, list, at);
    }

    /// <summary>Drops every registration of the type.</summary>
    public static void removeEventListener(string msgType) => S.mfunction.Remove(msgType);

    public static void removeEventListener(string msgType, funcDelegate func)
    {
        var mfunction = S.mfunction;
        if (!mfunction.TryGetValue(msgType, out var list)) return;
        int at = list.FindIndex(t => t.func != null && t.func.Equals(func));
        RemoveAt(mfunction, msgType, list, at);
    }

    /// <summary>
    /// Calls the type's callbacks in registration order, walking by index with the length
    /// re-read each step (changes made by the callbacks count, as in <see cref="EventDispatcher.Dispatch"/>).
    /// </summary>
    public static void dispatch(string msgType, object? bc)
    {
        if (!S.mfunction.TryGetValue(msgType, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var func = list[i].func;
            func?.Invoke(bc);
        }
    }

    public static bool IsAddListener(string msgType) => S.mfunction.ContainsKey(msgType);

    /// <summary>True when no type has a listener; lets the channel skip building type texts.</summary>
    internal static bool IsEmpty => S.mfunction.Count == 0;

    /// <summary>Forgets every registration; the key counter keeps counting.</summary>
    public static void removeAllEventListener() => S.mfunction.Clear();

    private static void RemoveAt(Dictionary<string, List<MsgTemp>> mfunction, string msgType, List<MsgTemp> list, int at)
    {
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0) mfunction.Remove(msgType);
    }
}
