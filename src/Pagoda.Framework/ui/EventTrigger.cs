/*
 * Turns the pointer, drag, selection and move callbacks of one object into calls on delegates that
 * other code stores in public fields. A caller gets the component through Get and assigns a field;
 * UI3DModel does this with onDrag to spin its model. When an event arrives, the matching override
 * invokes its field, and a null field means the event does nothing. The methods further down are
 * extra entry points: some forward to an override, the others run a callback passed in by the
 * caller and touch no stored delegate.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.UI.Events;

namespace CustomET;

/// <summary>
/// The one pointer and selection listener of an object: one settable delegate per common
/// event (assigning replaces the previous one). These events run only the delegate; the
/// base trigger's entry list still serves scroll, drop, deselect, cancel, submit and
/// initialise-potential-drag. Main thread only.
/// </summary>
public class EventTrigger : Pagoda.Engine.UI.Events.EventTrigger
{
    public delegate void PointerEventDelegate(PointerEventData eventData);

    /// <summary>
    /// Takes no arguments, so the event data is dropped before a selection handler runs.
    /// </summary>
    public delegate void VoidDelegate();

    public delegate void AxisEventDelegate(GameObject go, AxisEventData eventData);

    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onClickNoDrag;
    public PointerEventDelegate? onClickWithData;
    public PointerEventDelegate? onDown;
    public PointerEventDelegate? onEnter;
    public PointerEventDelegate? onExit;
    public PointerEventDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    /// <summary>
    /// UI3DModel assigns this in its Awake when dragging is allowed, replacing a handler set
    /// earlier; a handler added later with += runs beside it.
    /// </summary>
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onEndDrag;
    public AxisEventDelegate? onMove;

    /// <summary>The trigger on <paramref name="go"/>, added first when it has none.</summary>
    public static EventTrigger Get(GameObject go) => go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();

    /// <summary>
    /// Runs up to three delegates in a fixed order. With eventData.dragging true, onClick and
    /// onClickWithData run and onClickNoDrag is skipped; with it false, all three run. An exception
    /// from one handler keeps the later ones from running.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(eventData);
        // A press that turned into a drag is not a plain click.
        if (!eventData.dragging) onClickNoDrag?.Invoke(eventData);
        onClickWithData?.Invoke(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(eventData);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(eventData);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke();
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke();
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
    /// <summary>
    /// Passes this component's own object along, so one handler can serve several objects and tell
    /// them apart.
    /// </summary>
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(GameObject, eventData);

    // Twins under the names scripts also know.
    public void OnPointerLogic(PointerEventData eventData) => OnPointerDown(eventData);
    /// <summary>
    /// Stands for pointer enter, while OnPointerLogicPass stands for exit. Both go through the
    /// virtual overrides, so a subclass's override applies here too.
    /// </summary>
    public void OnPointerPass(PointerEventData eventData) => OnPointerEnter(eventData);
    public void OnPointerLogicPass(PointerEventData eventData) => OnPointerExit(eventData);
    public void OnDragTestPass(PointerEventData eventData) => OnDrag(eventData);
    public void OnEndDragLogicTest(PointerEventData eventData) => OnEndDrag(eventData);

    /// <summary>
    /// The callback is the argument, not a field of this object; null does nothing.
    /// </summary>
    public void OnScrollPass(PointerEventData eventData, Action<PointerEventData>? onScroll) => onScroll?.Invoke(eventData);
    public void OnDropPass(PointerEventData eventData, Action<PointerEventData>? onDrop) => onDrop?.Invoke(eventData);
    public void OnDropPassLoic(PointerEventData eventData, Action<PointerEventData>? onDrop) => onDrop?.Invoke(eventData);
    public void OnInitializePotentialDragPass(PointerEventData eventData, Action<PointerEventData>? onInitializePotentialDrag) => onInitializePotentialDrag?.Invoke(eventData);
    public void OnDeselectPass(BaseEventData eventData, Action<BaseEventData>? onDeselect) => onDeselect?.Invoke(eventData);
    public void OnCancelPass(BaseEventData eventData, Action<BaseEventData>? onCancel) => onCancel?.Invoke(eventData);
    public void OnCancelTest(BaseEventData eventData, Action<BaseEventData>? onCancel) => onCancel?.Invoke(eventData);
    public void OnSubmitPass(BaseEventData eventData, Action<BaseEventData>? onSubmit) => onSubmit?.Invoke(eventData);
    public void OnSubmitPassLogic(BaseEventData eventData, Action<BaseEventData>? onSubmit) => onSubmit?.Invoke(eventData);
}
