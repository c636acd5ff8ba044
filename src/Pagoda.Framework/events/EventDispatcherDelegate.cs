/// <summary>A listener of a named <see cref="EventDispatcher"/> event.</summary>
public delegate void EventDispatcherDelegate(object? evtData);
