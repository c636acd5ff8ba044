/*
 * Boils pointer, selection and interactable flags down to one state and shows it as a tint. Event
 * handlers and setters change their own field and then call EvaluateAndTransition, which derives
 * the state afresh and passes it to DoStateTransition, the place for subclasses to change the
 * look. Enabled controls stand in a shared registry, which FindSelectable searches when OnMove
 * needs a neighbour. A subclass that overrides OnEnable or OnDisable must call the base method, or
 * the registry and the flags go out of step.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// Base of the controls a user can interact with: it follows the pointer (inside, pressed)
/// and the selection, tints its <see cref="TargetGraphic"/> by state, becomes the selected
/// object when pressed, and hands keyboard navigation on to the nearest selectable in the
/// pressed direction. A control that is not <see cref="Interactable"/> shows the disabled
/// tint and ignores input. Main thread only.
/// </summary>
public class Selectable : Behaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum TransitionType { None = 0, ColorTint = 1 }

    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>Which arrow keys may move the selection away from this control.</summary>
    public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3 }

    /// <summary>
    /// Fetched as a service of the current runtime instead of sitting in a static field, so the
    /// list belongs to that runtime.
    /// </summary>
    private sealed class Registry { public readonly List<Selectable> All = new(); }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;
    private TransitionType _transition = TransitionType.ColorTint;

    /// <summary>Every enabled selectable of the current run, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => EngineRuntime.Current.GetService<Registry>().All;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that takes no input must not stay selected. The field is changed first, so
            // a transition run during the deselection already finds the disabled state.
            if (!value && IsActiveAndEnabled && EventSystem.Current.CurrentSelectedGameObject == GameObject)
                EventSystem.Current.SetSelectedGameObject(null);
            EvaluateAndTransition(instant: false);
        }
    }

    /// <summary>The graphic the state tint is applied to (usually the control's background).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        // Instant, so that a newly assigned graphic takes on the current state's tint without a
        // visible fade.
        set { _targetGraphic = value; EvaluateAndTransition(instant: true); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; EvaluateAndTransition(instant: false); }
    }

    public TransitionType Transition
    {
        get => _transition;
        set { _transition = value; EvaluateAndTransition(instant: true); }
    }

    /// <summary>
    /// None does more than block the arrow keys: a press no longer selects the control, and
    /// FindSelectable passes over it as a target.
    /// </summary>
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>
    /// These flags follow the events even while the control isn't interactable, so the right state
    /// shows as soon as it becomes interactable again.
    /// </summary>
    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority. A selected control under the pointer shows
            // as selected, not highlighted, and being disabled overrides everything else.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the control takes input now.</summary>
    public virtual bool IsInteractable() => _interactable;

    /// <summary>Makes this control the selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A request made while the event system is in the middle of changing the selection is
        // dropped, not queued.
        if (es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    protected override void Awake()
    {
        // Fills in a graphic only where none was assigned. It writes the field directly, as
        // OnEnable applies the tint.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        var all = EngineRuntime.Current.GetService<Registry>().All;
        // Guards against a second entry, since OnDisable removes just one.
        if (!all.Contains(this)) all.Add(this);
        // The selection may have changed while this control was disabled, so the flag is read anew
        // rather than trusted from before.
        HasSelection = EventSystem.Current.CurrentSelectedGameObject == GameObject;
        IsPointerDown = false;
        EvaluateAndTransition(instant: true);
    }

    protected override void OnDisable()
    {
        EngineRuntime.Current.GetService<Registry>().All.Remove(this);
        // Exit, release and deselect events may not reach a disabled control; a flag left set
        // would show a false state after enabling.
        IsPointerInside = IsPointerDown = HasSelection = false;
        // Returns the graphic to an untinted white at once, so the colour of the last state
        // doesn't linger on it.
        if (_transition == TransitionType.ColorTint && _targetGraphic is { IsDestroyed: false } g) g.CrossFadeColor(Color.white, 0, true, true);
    }

    protected void EvaluateAndTransition(bool instant)
    {
        // Changes made while inactive aren't lost: OnEnable evaluates the state again from the
        // same fields.
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    /// <summary>Shows <paramref name="state"/>: with the colour tint, fades the target graphic's tint to the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // The pattern turns away both a missing graphic and one that has been destroyed while
        // still referenced here.
        if (_transition != TransitionType.ColorTint || _targetGraphic is not { IsDestroyed: false } g) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        g.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && Navigation != NavigationMode.None && !EventSystem.Current.AlreadySelecting)
            EventSystem.Current.SetSelectedGameObject(GameObject, eventData);
        // Recorded even if the control isn't interactable; CurrentSelectionState hides it in that
        // case.
        IsPointerDown = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A control that was selected by the press now shows as selected; with navigation off it
        // falls back to highlighted or normal, depending on the pointer.
        IsPointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The Find methods can be overridden and may then return an inactive control, so this is
        // checked again here. Without a neighbour the selection stays where it is.
        if (next != null && next.IsActiveAndEnabled) eventData.selectedObject = next.GameObject;
    }

    /// <summary>
    /// The mode filters by axis: Vertical and None give no neighbour to the left or right,
    /// Horizontal and None give none above or below. Overrides can name a fixed neighbour instead.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => Navigation is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(new Vector3(-1, 0, 0)) : null;
    public virtual Selectable? FindSelectableOnRight() => Navigation is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(new Vector3(1, 0, 0)) : null;
    public virtual Selectable? FindSelectableOnUp() => Navigation is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(new Vector3(0, 1, 0)) : null;
    public virtual Selectable? FindSelectableOnDown() => Navigation is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(new Vector3(0, -1, 0)) : null;

    /// <summary>
    /// The interactable selectable that lies most in <paramref name="worldDirection"/> from this
    /// control's edge: near ones beat far ones, straight ahead beats off to the side.
    /// </summary>
    public Selectable? FindSelectable(Vector3 worldDirection)
    {
        var dir = worldDirection.normalized;
        // The direction is turned into this control's own space so that the edge point is also
        // right for a rotated control; the search itself runs in world space.
        var localDir = Quaternion.Inverse(Transform.Rotation) * dir;
        var from = Transform.TransformPoint(EdgePoint(Transform as RectTransform, localDir));
        float bestScore = float.NegativeInfinity;
        Selectable? best = null;
        foreach (var s in AllSelectables)
        {
            if (s == this || !s.IsInteractable() || s.Navigation == NavigationMode.None || !s.IsActiveAndEnabled) continue;
            var center = s.Transform is RectTransform rt ? (Vector3)rt.Rect.center : Vector3.zero;
            var v = s.Transform.TransformPoint(center) - from;
            float dot = Vector3.Dot(dir, v);
            // Skips whatever lies behind the edge or exactly beside it. A centre right on the edge
            // point gives zero too, which keeps the division below from being by zero.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance. A centre 100 straight ahead
            // scores 0.01 and one at 200 scores 0.005; one 50 ahead and 50 aside also gets 0.01.
            // On a tie the control enabled earlier wins, as the comparison is strict.
            float score = dot / v.sqrMagnitude;
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The point on the rect's border in the given direction, in local space. Scaling the larger
    /// component to 1 reaches the border: for a centred 200 by 40 rect, (1, 0) gives (100, 0) and a
    /// diagonal gives the corner (100, 20). A zero direction gives the centre, and a missing rect
    /// the local origin.
    /// </summary>
    private static Vector3 EdgePoint(RectTransform? rect, Vector3 dir)
    {
        if (rect == null) return Vector3.zero;
        var r = rect.Rect;
        float m = MathF.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        if (m > 0) dir /= m;
        return new Vector3(r.center.x + r.width * dir.x * 0.5f, r.center.y + r.height * dir.y * 0.5f, 0);
    }
}
