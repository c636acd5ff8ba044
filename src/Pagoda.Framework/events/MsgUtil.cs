/// <summary>
/// Listeners by message type (the decimal text of a server message number). The message
/// channel offers every received message here first: a type with listeners is taken from the
/// scripts. Each registration gets a key from a counter that only grows for the life of the
/// process. Main thread only; nothing here locks or catches.
/// </summary>
public static class MsgUtil
{
    public delegate void funcDelegate(object? bc);

    /// <summary>One registration: its callback and key.</summary>
    public readonly record struct MsgTemp(funcDelegate func, int key);

    // A type's entry exists exactly while it has at least one registration.
    private static readonly Dictionary<string, List<MsgTemp>> mfunction = new(StringComparer.Ordinal);
    private static int count;

    /// <summary>Registers the callback, or returns the key it already has under this type.</summary>
    public static int addEventListener(string msgType, funcDelegate func)
    {
        if (mfunction.TryGetValue(msgType, out var list))
        {
            foreach (var t in list)
                if (t.func != null && t.func.Equals(func)) return t.key;
        }
        else
        {
            mfunction[msgType] = list = [];
        }
        int key = count++;
        list.Add(new MsgTemp(func, key));
        return key;
    }

    public static void removeEventListener(string msgType, int key)
    {
        if (!mfunction.TryGetValue(msgType, out var list)) return;
        int at = list.FindIndex(t => t.key == key);
        RemoveAt(msgType, list, at);
    }

    /// <summary>Drops every registration of the type.</summary>
    public static void removeEventListener(string msgType) => mfunction.Remove(msgType);

    public static void removeEventListener(string msgType, funcDelegate func)
    {
        if (!mfunction.TryGetValue(msgType, out var list)) return;
        int at = list.FindIndex(t => t.func != null && t.func.Equals(func));
        RemoveAt(msgType, list, at);
    }

    /// <summary>
    /// Calls the type's callbacks in registration order, walking by index with the length
    /// re-read each step (changes made by the callbacks count, as in <see cref="EventDispatcher.Dispatch"/>).
    /// </summary>
    public static void dispatch(string msgType, object? bc)
    {
        if (!mfunction.TryGetValue(msgType, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var func = list[i].func;
            func?.Invoke(bc);
        }
    }

    public static bool IsAddListener(string msgType) => mfunction.ContainsKey(msgType);

    /// <summary>True when no type has a listener; lets the channel skip building type texts.</summary>
    internal static bool IsEmpty => mfunction.Count == 0;

    /// <summary>Forgets every registration; the key counter keeps counting.</summary>
    public static void removeAllEventListener() => mfunction.Clear();

    private static void RemoveAt(string msgType, List<MsgTemp> list, int at)
    {
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0) mfunction.Remove(msgType);
    }
}
