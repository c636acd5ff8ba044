/*
 * Turns drags and wheel steps into positions of a content rect behind a viewport, with both
 * measured as upright boxes in the viewport's own space. The event handlers place the content as
 * events arrive; LateUpdate does the work that needs time: springing back, gliding, sampling the
 * drag speed and telling the listeners. Both sides share the bounds fields, which UpdateBounds has
 * to refresh before CalculateOffset reads them. A drag builds up the velocity, and the glide
 * spends it once the drag has ended.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Events;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// A scroll view: dragging inside it (or the wheel) moves <see cref="Content"/> within
/// <see cref="Viewport"/> along the enabled axes. Past the content's edges the view gives
/// way elastically and springs back, stops hard (clamped) or lets the content go
/// (unrestricted). Released with speed, the content glides on, slowing by
/// <see cref="DecelerationRate"/> per second. <see cref="OnValueChanged"/> reports the
/// normalised position (0..1 per axis; 0 is the left and bottom end) whenever the content,
/// its size or the viewport's size changed in a frame. The drag handlers are virtual so a
/// subclass can hand drags to enclosing scroll views.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>The listeners of a scroll view's movement; they receive the normalised position.</summary>
    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private ScrollRectEvent _onValueChanged = new();
    /// <summary>
    /// Where the pointer (in the viewport's space) and the content stood when the drag began.
    /// OnDrag works from this pair rather than from the last event, so rounding and rubber-band
    /// corrections don't add up over a long drag.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; while it is set, the elastic
    /// spring works with three times its usual time.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Both in the viewport's space. The content rect is the adjusted one from UpdateBounds, at
    /// least as large as the view, and not the raw rect of the transform.
    /// </summary>
    private Rect _viewBounds, _contentBounds;
    /// <summary>
    /// The state at the last recorded frame; LateUpdate compares against it to decide whether the
    /// listeners must hear of a change.
    /// </summary>
    private Rect _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first state, so that first pass sets a baseline
    /// without raising an event.
    /// </summary>
    private bool _havePrev;
    /// <summary>
    /// Scratch space for ContentBoundsInView, reused so that measuring, which happens several times
    /// a frame, allocates nothing.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The rect that moves (the list of rows, the page strip).</summary>
    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The window the content is seen through; this object's own rect when unset.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the viewport (elastic movement).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed the gliding content keeps after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public ScrollRectEvent OnValueChanged
    {
        get => _onValueChanged;
        // Null becomes an empty event, so LateUpdate can invoke the field without a null check.
        set => _onValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True between begin drag and end drag of this view's own drag.</summary>
    public bool IsDragging => _dragging;

    protected RectTransform ViewRect => _viewport ?? Transform as RectTransform
        ?? throw new InvalidOperationException($"ScrollRect '{Name}' needs a RectTransform or a viewport.");

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    /// <summary>
    /// The share of the hidden width that lies left of the view. With a view of 0..100 and content
    /// of -50..250, 200 units are hidden and 50 of them are on the left, giving 0.25. Content
    /// dragged past an edge gives values outside 0..1.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing hidden the division below would be by zero or close to it, so the
            // answer snaps to one of the two ends.
            if (_contentBounds.width <= _viewBounds.width || Mathf.Approximately(_contentBounds.width, _viewBounds.width))
                return _viewBounds.xMin > _contentBounds.xMin ? 1 : 0;
            return (_viewBounds.xMin - _contentBounds.xMin) / (_contentBounds.width - _viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>
    /// As for the horizontal axis, measured from the bottom: a view of 0..200 over content of
    /// -300..200 has all 300 hidden units below it and gives 1, the top.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.height <= _viewBounds.height || Mathf.Approximately(_contentBounds.height, _viewBounds.height))
                return _viewBounds.yMin > _contentBounds.yMin ? 1 : 0;
            return (_viewBounds.yMin - _contentBounds.yMin) / (_contentBounds.height - _viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    protected override void OnEnable() => _ = EventSystem.Current;

    protected override void OnDisable()
    {
        // A view disabled in mid-drag may get no end-drag event. Left set, these fields would let
        // an old drag or glide resume when the view is enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing the left button catches gliding content, even when no drag follows.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // Leaving before the flag is set makes OnDrag ignore this whole drag, so no move is
        // computed from a stale start point.
        if (!Canvas.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out _pointerStartLocal)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity stays as it is: the next LateUpdate sees no drag and carries on with it as
        // the glide.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        if (!Canvas.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        // Where the content would be if it followed the pointer exactly, before any limit applies.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // The offset is the way back to the edge, so adding it leaves the content exactly at the
        // limit. This is the final result for clamped movement; unrestricted movement gets a zero
        // offset.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Gives part of the overshoot back. The offset points inwards, so subtracting its
            // damped form moves the content outwards again, by less than the pointer went.
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.y *= -1;
        // A view with one axis takes the larger of the two steps, so a sideways wheel also scrolls
        // a vertical list: a delta of (3, 1) moves it by 3. In a horizontal view the y step
        // arrives here already negated.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Clamped movement is cut off at the edge right here. Elastic movement may overshoot, and
        // LateUpdate pulls it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void LateUpdate()
    {
        if (_content == null) return;
        UpdateBounds();
        // Unscaled time keeps the view moving while the game's time scale is zero. The check for a
        // positive step also protects the division by dt further down.
        float dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far the content is out of bounds where it stands now.
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0)
        {
            // While a drag is on, the pointer owns the position, so neither spring nor glide may
            // touch it.
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var position = _content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.x : offset.y;
                    float speed = axis == 0 ? _velocity.x : _velocity.y;
                    float p = axis == 0 ? position.x : position.y;
                    // The spring goes before the glide on an axis that is out of bounds.
                    // SmoothDamp starts from the current speed, so content gliding over the edge
                    // slows and turns back without a jolt.
                    if (Movement == MovementType.Elastic && off != 0)
                    {
                        float smooth = _scrolling ? Elasticity * 3 : Elasticity;
                        p = Mathf.SmoothDamp(p, p + off, ref speed, smooth, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                    else if (Inertia)
                    {
                        // The power makes the slowing independent of frame rate: at a rate of
                        // 0.135, half a second keeps about 0.37 of the speed, whether it passes in
                        // one step or in thirty.
                        speed *= MathF.Pow(DecelerationRate, dt);
                        // The decay alone would approach zero without end; below one unit per
                        // second the glide counts as finished.
                        if (MathF.Abs(speed) < 1) speed = 0;
                        p += speed * dt;
                    }
                    else speed = 0;
                    if (axis == 0) { position.x = p; _velocity.x = speed; }
                    else { position.y = p; _velocity.y = speed; }
                }
                // Stops a clamped glide at the edge, since the loop above moves the content
                // without looking at the bounds.
                if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (_dragging && Inertia)
            {
                // The previous position is still last frame's at this point, so the difference is
                // the speed of the drag. Blending it in (a fifth of the way at 0.02 s) evens out
                // jerky events, and holding the pointer still before release lets the speed die
                // down.
                var fresh = (_content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, fresh, dt * 10);
            }
        }
        if (!_havePrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The state is recorded after the listeners have run, so a position they set through
            // NormalizedPosition counts as seen and isn't reported a second time.
            if (_havePrev) _onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        // A listener may have cleared the content just before this, hence the fallback.
        _prevPosition = _content?.AnchoredPosition ?? Vector2.zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _havePrev = true;
    }

    /// <summary>
    /// The shared way for dragging, wheel, spring and glide to move the content. A disabled axis
    /// keeps its current value here, so callers can compute both axes freely, and the bounds are
    /// measured again after a move.
    /// </summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var current = _content.AnchoredPosition;
        if (!Horizontal) position.x = current.x;
        if (!Vertical) position.y = current.y;
        if (position.Equals(current)) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        // The content's size may still be waiting for this frame's layout pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        // The inverse of the normalised getters: for a value of 0.25 with 200 units hidden and the
        // view starting at 0, the content must start at -50. The value isn't limited to 0..1.
        float wantedMin = viewMin - value * hidden;
        var local = _content.LocalPosition;
        float current = axis == 0 ? local.x : local.y;
        // The shift is measured in the viewport's space but applied in that of the content's
        // parent, so the two need the same scale and rotation.
        float next = current + wantedMin - contentMin;
        if (MathF.Abs(current - next) <= 0.01f) return;
        // Any speed left on this axis would carry the content away from the position just set.
        if (axis == 0) { local.x = next; _velocity.x = 0; }
        else { local.y = next; _velocity.y = 0; }
        _content.LocalPosition = local;
        UpdateBounds();
    }

    /// <summary>
    /// Damped overshoot: it grows ever more slowly and stays below the view's size, keeping the
    /// sign of its input. In a view of 200, pulling 100 too far yields about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Recomputes the viewport and content rects in the viewport's space. Content smaller than
    /// the viewport counts as viewport-sized, placed by its pivot, so it rests where its pivot says.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = view;
        _contentBounds = ContentBoundsInView();
        if (_content == null) return;
        var pivot = _content.Pivot;
        AdjustBounds(ref _contentBounds, pivot);
        if (Movement == MovementType.Clamped)
        {
            // Closes a gap at an edge by shifting the measured rect; the transform stays where it
            // is. With a view of 0..100 and content of -220..80, the shift is min(220, 20) = 20,
            // giving -200..100.
            Vector2 delta = Vector2.zero;
            if (_viewBounds.xMax > _contentBounds.xMax) delta.x = MathF.Min(_viewBounds.xMin - _contentBounds.xMin, _viewBounds.xMax - _contentBounds.xMax);
            else if (_viewBounds.xMin < _contentBounds.xMin) delta.x = MathF.Max(_viewBounds.xMin - _contentBounds.xMin, _viewBounds.xMax - _contentBounds.xMax);
            if (_viewBounds.yMin < _contentBounds.yMin) delta.y = MathF.Max(_viewBounds.yMin - _contentBounds.yMin, _viewBounds.yMax - _contentBounds.yMax);
            else if (_viewBounds.yMax > _contentBounds.yMax) delta.y = MathF.Min(_viewBounds.yMin - _contentBounds.yMin, _viewBounds.yMax - _contentBounds.yMax);
            if (delta.sqrMagnitude > float.Epsilon)
            {
                _contentBounds.x += delta.x;
                _contentBounds.y += delta.y;
                AdjustBounds(ref _contentBounds, pivot);
            }
        }
    }

    /// <summary>
    /// Grows content that is smaller than the view to the view's size, holding the pivot in place.
    /// For content of 0..60 in a view 100 wide, pivot 0 gives 0..100 and pivot 1 gives -40..60.
    /// Without this, small content would count as out of bounds at both ends.
    /// </summary>
    private void AdjustBounds(ref Rect content, Vector2 pivot)
    {
        float excessX = _viewBounds.width - content.width;
        if (excessX > 0)
        {
            float cx = content.center.x - excessX * (pivot.x - 0.5f);
            content = new Rect(cx - _viewBounds.width / 2, content.y, _viewBounds.width, content.height);
        }
        float excessY = _viewBounds.height - content.height;
        if (excessY > 0)
        {
            float cy = content.center.y - excessY * (pivot.y - 0.5f);
            content = new Rect(content.x, cy - _viewBounds.height / 2, content.width, _viewBounds.height);
        }
    }

    private Rect ContentBoundsInView()
    {
        if (_content == null) return default;
        // Goes through world corners because the content and the viewport may differ in scale or
        // rotation; turned content is measured by the upright box around it.
        _content.GetWorldCorners(_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint(_corners[i]);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move to sit within the viewport after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (Movement == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            // With a view of 0..100, content of 10..210 leaves a gap of 10 on the left, so the
            // offset is -10. The small tolerance keeps rounding errors from waking the spring
            // again and again.
            float min = _contentBounds.xMin + delta.x, max = _contentBounds.xMax + delta.x;
            float maxOffset = _viewBounds.xMax - max, minOffset = _viewBounds.xMin - min;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (Vertical)
        {
            float min = _contentBounds.yMin + delta.y, max = _contentBounds.yMax + delta.y;
            float maxOffset = _viewBounds.yMax - max, minOffset = _viewBounds.yMin - min;
            // Content is at least as tall as the view by now, so a real gap can open at one end at
            // a time and the order of the two tests doesn't matter.
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }
}
