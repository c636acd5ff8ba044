using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Delivers events to the handler components of scene objects. <see cref="Execute{T}"/>
/// calls every enabled handler of the kind on one object; <see cref="ExecuteHierarchy{T}"/>
/// climbs from an object to its root and delivers to the first object that handles the
/// kind. A handler that throws is logged and the others still run. Main thread only.
/// </summary>
public static class ExecuteEvents
{
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    /// <summary>The event as the handler kind expects it; a wrong kind is a programming error.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"Event data of type {data.GetType().Name} where {typeof(T).Name} is expected.", nameof(data));

    /// <summary>Calls <paramref name="functor"/> on every enabled handler of kind T on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        // Indexed so a handler that adds or removes components cannot break the loop.
        var comps = target.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !ShouldSendTo(c)) continue;
            any = true;
            try { functor(handler, eventData); }
            catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }

    /// <summary>
    /// Delivers to the first object from <paramref name="root"/> up to the hierarchy's root
    /// that has an enabled handler of kind T; returns that object, or null.
    /// </summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that would receive an event of kind T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root == null || root.IsDestroyed) return null;
        for (var t = root.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>True if the object has an enabled component handling kind T.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && ShouldSendTo(comps[i])) return true;
        return false;
    }

    private static bool ShouldSendTo(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.IsActiveAndEnabled : c.GameObject.ActiveInHierarchy);
}
