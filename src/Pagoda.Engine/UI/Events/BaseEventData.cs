using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// What every event-system event carries: whether a handler has used it, and the selected
/// object of the event system that sent it. Instances are reused from frame to frame;
/// handlers that keep data past their call copy what they need.
/// </summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) { EventSystem = eventSystem; }

    /// <summary>The event system that sent the event.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as handled; senders that look at it skip their follow-up work.</summary>
    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> before the event is sent again.</summary>
    public virtual void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => EventSystem.CurrentSelectedGameObject;
        set => EventSystem.SetSelectedGameObject(value, this);
    }
}
