/// <summary>Named events with ordered listeners.</summary>
public interface IEventDispatcher
{
    /// <summary>
    /// Adding a callback again moves it to the end.
    /// </summary>
    void AddListener(string evtName, EventDispatcherDelegate callback);

    void RemoveListener(string evtName, EventDispatcherDelegate callback);

    /// <summary>
    /// Listeners run before this returns; a throw skips the rest.
    /// </summary>
    void Dispatch(string evtName, object? evt);
}
