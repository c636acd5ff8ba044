using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Receives every kind of event-system event for its object and runs the listeners of its
/// <see cref="Triggers"/> entries of that kind, in entry order. Every handler is virtual,
/// so a subclass can replace the handling of some kinds and keep the rest.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The listeners of one event kind.</summary>
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    /// <summary>One entry: an event kind and what to run for it.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; } = EventTriggerType.PointerClick;
        public TriggerEvent Callback { get; set; } = new();
    }

    private List<Entry> _triggers = new();

    public List<Entry> Triggers
    {
        get => _triggers;
        set => _triggers = value ?? new List<Entry>();
    }

    // Events need the event system running; a scene may have nothing else that starts it.
    protected override void OnEnable() => _ = EventSystem.Current;

    /// <summary>Runs every entry of kind <paramref name="id"/>.</summary>
    protected void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // By index: a listener may add entries.
        for (int i = 0; i < _triggers.Count; i++)
            if (_triggers[i].EventId == id) _triggers[i].Callback.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
