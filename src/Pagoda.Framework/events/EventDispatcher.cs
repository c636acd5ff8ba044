/// <summary>
/// Named events for framework code: each name keeps its listeners in registration order,
/// a listener at most once. Main thread only; nothing here locks or catches.
/// </summary>
public class EventDispatcher : Singleton<EventDispatcher>, IEventDispatcher
{
    // A name's list stays once created, even when emptied by removals.
    private readonly Dictionary<string, List<EventDispatcherDelegate>> listeners = new(StringComparer.Ordinal);

    /// <summary>Appends the callback to the name's list; one already there moves to the end.</summary>
    public void AddListener(string evtName, EventDispatcherDelegate callback)
    {
        if (listeners.TryGetValue(evtName, out var list))
        {
            list.Remove(callback);
            list.Add(callback);
        }
        else
        {
            listeners[evtName] = [callback];
        }
    }

    /// <summary>Removes every registration of the callback under the name; unknown names are ignored.</summary>
    public void RemoveListener(string evtName, EventDispatcherDelegate callback)
    {
        if (!listeners.TryGetValue(evtName, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Equals(callback)) list.RemoveAt(i);
    }

    /// <summary>
    /// Calls the name's listeners in order. The walk goes by index and re-reads the length each
    /// step, so a listener added meanwhile runs in this dispatch, and removing the current or an
    /// earlier listener makes the next one slide into the current slot and be skipped. A listener
    /// that throws ends the dispatch; the exception reaches the caller.
    /// </summary>
    public void Dispatch(string evtName, object? evt)
    {
        if (!listeners.TryGetValue(evtName, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i](evt);
    }

    /// <summary>Listeners registered under the name, or -1 when the name has never had a list.</summary>
    public int ListenerCount(string evtName) => listeners.TryGetValue(evtName, out var list) ? list.Count : -1;
}
