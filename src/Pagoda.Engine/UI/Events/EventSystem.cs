using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Turns each frame's pointer and keyboard input into events for UI objects. It runs in
/// <see cref="FramePhase.Input"/>, after input is read and before Update:
/// <list type="number">
/// <item>update-selected to the selected object;</item>
/// <item>the pointer: touches when there are any, else the mouse (left, right, middle):
/// raycast to the front-most target, press (down, select, initialise-potential-drag),
/// release (up, click, drop, end drag), enter/exit along the hierarchy, drag after
/// <see cref="PixelDragThreshold"/> pixels, scroll;</item>
/// <item>navigation unless update-selected used the event: arrows send move, Return
/// submit and Escape cancel to the selected object.</item>
/// </list>
/// One per engine run (<see cref="Current"/>). Main thread only.
/// </summary>
public sealed class EventSystem
{
    private const int LeftMouseId = -1, RightMouseId = -2, MiddleMouseId = -3;

    private readonly PointerEventData[] _mouse = new PointerEventData[3];
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _endedTouches = new();
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private GameObject? _selected;
    private bool _selecting;
    private bool _mouseSeen;

    public EventSystem()
    {
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
        for (int i = 0; i < 3; i++)
            _mouse[i] = new PointerEventData(this) { pointerId = -1 - i, button = (PointerEventData.InputButton)i };
        _raycasters.Add(new CanvasRaycaster());
        EngineRuntime.Current.Phases.Add(FramePhase.Input, Process);
    }

    /// <summary>The event system of the current engine run (created on first use).</summary>
    public static EventSystem Current => EngineRuntime.Current.GetService<EventSystem>();

    /// <summary>Off: no events are sent (the selection stays as it is).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a second press on the same target counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>Whether arrows, Return and Escape send move, submit and cancel.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => EngineObject.IsNullOrDestroyed(_selected) ? null : _selected;

    /// <summary>True while a selection change is being delivered.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The left mouse button's pointer (also the hover and wheel pointer).</summary>
    public PointerEventData MousePointer => _mouse[0];

    /// <summary>
    /// Makes <paramref name="selected"/> the selected object: deselect goes to the old one,
    /// select to the new one. A change asked for while one is being delivered is refused.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (EngineObject.IsNullOrDestroyed(_selected)) _selected = null;
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            var data = eventData ?? Reset(_baseData);
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    public void AddRaycaster(IPointerRaycaster raycaster)
    {
        if (_raycasters.Contains(raycaster)) return;
        _raycasters.Add(raycaster);
        // Stable by priority, highest first: insertion order breaks ties.
        for (int i = _raycasters.Count - 1; i > 0 && _raycasters[i - 1].Priority < _raycasters[i].Priority; i--)
            (_raycasters[i - 1], _raycasters[i]) = (_raycasters[i], _raycasters[i - 1]);
    }

    public void RemoveRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Every hit under <paramref name="screenPosition"/>, front-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        Collect(screenPosition, results, frontMostOnly: false);
    }

    private void Collect(Vector2 screenPosition, List<RaycastResult> results, bool frontMostOnly)
    {
        results.Clear();
        foreach (var r in _raycasters)
        {
            r.Raycast(screenPosition, results, frontMostOnly);
            if (frontMostOnly && results.Count > 0) break;
        }
        for (int i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.index = i;
            results[i] = h;
        }
    }

    /// <summary>The front-most hit under <paramref name="screenPosition"/>, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        Collect(screenPosition, _hits, frontMostOnly: true);
        return _hits.Count > 0 ? _hits[0] : new RaycastResult { screenPosition = screenPosition };
    }

    /// <summary>True if the mouse (or any touch) is over a raycast target.</summary>
    public bool IsPointerOverGameObject()
    {
        if (_mouse[0].pointerEnter != null) return true;
        foreach (var t in _touches.Values) if (t.pointerEnter != null) return true;
        return false;
    }

    /// <summary>The frame's event pass; the frame loop calls it in the input phase.</summary>
    public void Process()
    {
        if (!Enabled) return;
        if (EngineObject.IsNullOrDestroyed(_selected)) _selected = null;
        bool used = SendUpdateSelected();
        if (!ProcessTouches()) ProcessMouse();
        if (SendNavigationEvents && !used)
        {
            used = SendMove();
            if (!used) SendSubmitOrCancel();
        }
    }

    private static T Reset<T>(T data) where T : BaseEventData
    {
        data.Reset();
        return data;
    }

    private bool SendUpdateSelected()
    {
        if (_selected == null) return false;
        var data = Reset(_baseData);
        ExecuteEvents.Execute(_selected, data, ExecuteEvents.updateSelectedHandler);
        return data.Used;
    }

    private bool SendMove()
    {
        float x = 0, y = 0;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) x -= 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) x += 1;
        if (Input.GetKeyDown(KeyCode.UpArrow)) y += 1;
        if (Input.GetKeyDown(KeyCode.DownArrow)) y -= 1;
        if (x == 0 && y == 0) return false;
        var data = Reset(_axisData);
        data.moveVector = new Vector2(x, y);
        data.moveDir = AxisEventData.DirectionOf(data.moveVector);
        if (data.moveDir != MoveDirection.None) ExecuteEvents.Execute(_selected, data, ExecuteEvents.moveHandler);
        return data.Used;
    }

    private void SendSubmitOrCancel()
    {
        if (_selected == null) return;
        var data = Reset(_baseData);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.cancelHandler);
    }

    // ---- mouse ----

    private void ProcessMouse()
    {
        Vector2 pos = Input.MousePosition;
        var left = _mouse[0];
        left.Reset();
        left.delta = _mouseSeen ? pos - left.position : Vector2.zero;
        _mouseSeen = true;
        left.position = pos;
        left.scrollDelta = Input.MouseScrollDelta;
        left.pointerCurrentRaycast = Raycast(pos);

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(left);

        for (int b = 1; b < 3; b++)
        {
            var data = _mouse[b];
            data.Reset();
            data.position = pos;
            data.delta = left.delta;
            data.scrollDelta = Vector2.zero;
            data.pointerCurrentRaycast = left.pointerCurrentRaycast;
            ProcessPress(data, Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
            ProcessDrag(data);
        }

        if (left.IsScrolling())
            ExecuteEvents.ExecuteHierarchy(left.pointerCurrentRaycast.gameObject, left, ExecuteEvents.scrollHandler);
    }

    // ---- touches ----

    private bool ProcessTouches()
    {
        int n = Input.TouchCount;
        // Touches the mouse stands in for: the mouse path handles the pointer (buttons, hover, wheel).
        if (n == 0 || Input.State.TouchesFromMouse) return false;
        for (int i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (!_touches.TryGetValue(touch.fingerId, out var data))
            {
                // A finger seen first mid-gesture still starts with a press, so its release has a target.
                data = new PointerEventData(this) { pointerId = touch.fingerId, position = touch.position };
                _touches[touch.fingerId] = data;
                pressed = true;
            }
            data.Reset();
            data.button = PointerEventData.InputButton.Left;
            data.delta = pressed ? Vector2.zero : touch.position - data.position;
            data.position = touch.position;
            data.scrollDelta = Vector2.zero;
            data.pointerCurrentRaycast = Raycast(touch.position);
            ProcessPress(data, pressed, released);
            if (released)
            {
                HandlePointerExitAndEnter(data, null);
                _endedTouches.Add(touch.fingerId);
            }
            else
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
        }
        foreach (var id in _endedTouches) _touches.Remove(id);
        _endedTouches.Clear();
        return true;
    }

    // ---- the pointer state machine ----

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            DeselectIfSelectionChanged(over, data);

            if (data.pointerEnter != over)
            {
                // A press can come before any move (a touch): hover first, so enter precedes down.
                HandlePointerExitAndEnter(data, over);
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.RealTimeSinceStart;
            if (newPressed != null && newPressed == data.lastPress)
            {
                data.clickCount = now - data.clickTime < DoubleClickTime ? data.clickCount + 1 : 1;
            }
            else
            {
                data.clickCount = 1;
            }
            data.clickTime = now;
            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.lastPress = newPressed;

            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag != null)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);

            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;

            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;

            // What was entered during a drag may have been left without exit events; settle it now.
            if (over != data.pointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private void ProcessMove(PointerEventData data) =>
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // A press on one object turned into a drag of another: the press ends here, so no click follows.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold) return true;
        float t = PixelDragThreshold;
        return (data.pressPosition - data.position).sqrMagnitude >= t * t;
    }

    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != CurrentSelectedGameObject) SetSelectedGameObject(null, data);
    }

    /// <summary>
    /// Moves the hover from the current enter chain to <paramref name="newEnter"/>: exit to
    /// each object left (innermost first) and enter to each object entered (innermost first),
    /// stopping at their common ancestor, which is neither left nor entered.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (EngineObject.IsNullOrDestroyed(data.pointerEnter) && data.pointerEnter != null)
        {
            // The hovered object was destroyed under the pointer: exit what remains of the chain.
            data.pointerEnter = null;
        }
        if (newEnter == null || data.pointerEnter == null)
        {
            for (int i = 0; i < data.hovered.Count; i++)
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter) return;

        var common = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && common.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.GameObject);
            }
        }
        data.pointerEnter = newEnter;
        int insertAt = 0;
        for (var t = newEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.pointerEnterHandler);
            // Keep the chain innermost first, like a fresh walk from the leaf would give.
            data.hovered.Insert(insertAt++, t.GameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }
}
