using System.Collections.Concurrent;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Held keys and buttons, their edges this frame, the pointer, typed text and touches.
/// Sources (the window backend, <see cref="InputSimulator"/>) queue raw events; the frame
/// loop applies them once per frame so every reader in a frame sees the same state.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly List<InputEvent> _keyEvents = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly MouseTouches _mouseTouches = new();
    private readonly ScreenTouches _screenTouches = new();
    private bool _fingers;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public List<Touch> Touches { get; } = new();

    /// <summary>Whether the mouse fills <see cref="Touches"/> (left: one finger, right drag: two, wheel: pinch); on by default.</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>True while <see cref="Touches"/> are the mouse standing in for fingers (the UI then reads the mouse itself).</summary>
    public bool TouchesFromMouse => MouseAsTouch && _mouseTouches.Active && !_fingers;
    /// <summary>Key-down and character events of this frame, in order (the GUI pass replays them).</summary>
    public IReadOnlyList<InputEvent> KeyEvents => _keyEvents;

    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    internal void BeginFrame()
    {
        var before = PointerPosition;
        _down.Clear(); _up.Clear(); _keyEvents.Clear(); _text.Clear();
        Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        ScrollDelta = Vector2.zero;
        while (_queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    // A key-down for a key already held is the keyboard's auto-repeat: text
                    // editing and the GUI see it again, but it is no new "went down" edge.
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    _keyEvents.Add(e);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
                case InputEventKind.ButtonDown when e.Button is >= 0 and < 3:
                    PointerPosition = e.Position;
                    if (!_buttons[e.Button]) { _buttons[e.Button] = true; _buttonsDown[e.Button] = true; }
                    break;
                case InputEventKind.ButtonUp when e.Button is >= 0 and < 3:
                    PointerPosition = e.Position;
                    if (_buttons[e.Button]) { _buttons[e.Button] = false; _buttonsUp[e.Button] = true; }
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.Scroll:
                    ScrollDelta += e.Position;
                    break;
                case InputEventKind.Character:
                    _text.Append(e.Character);
                    _keyEvents.Add(e);
                    break;
                case InputEventKind.TouchDown or InputEventKind.TouchMove or InputEventKind.TouchUp:
                    _screenTouches.Apply(e);
                    break;
            }
        }
        PointerDelta = PointerPosition - before;
        TypedText = _text.ToString();
        // Real fingers win over the mouse's: the mouse's fingers lift (Ended) and the real ones follow in the same list.
        _fingers = _screenTouches.HasFingers(PointerPosition);
        if (MouseAsTouch) _mouseTouches.Update(this, _buttons[0] && !_fingers, _buttons[1] && !_fingers, !_fingers);
        if (_fingers)
        {
            var ending = _mouseTouches.Active ? Touches.FindAll(t => t.phase == TouchPhase.Ended) : null;
            _screenTouches.Write(Touches);
            if (ending != null) Touches.InsertRange(0, ending);
        }
        _screenTouches.EndFrame();
    }

    internal void EndFrame()
    {
        for (int i = Touches.Count - 1; i >= 0; i--)
            if (Touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) Touches.RemoveAt(i);
    }

    public bool GetKey(KeyCode k) => k >= KeyCode.Mouse0 ? _buttons[k - KeyCode.Mouse0] : _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => k >= KeyCode.Mouse0 ? _buttonsDown[k - KeyCode.Mouse0] : _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => k >= KeyCode.Mouse0 ? _buttonsUp[k - KeyCode.Mouse0] : _up.Contains(k);
    public bool AnyKey => _held.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];
    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];
    public bool GetButton(int b) => b is >= 0 and < 3 && _buttons[b];
    public bool GetButtonDown(int b) => b is >= 0 and < 3 && _buttonsDown[b];
    public bool GetButtonUp(int b) => b is >= 0 and < 3 && _buttonsUp[b];
}
