/*
 * Polled input becomes queued events by comparing raylib's current state with what the previous
 * poll left in the fields. Poll drains the key queue, checks held keys for repeat or release,
 * drains the character queue, then compares pointer, buttons and wheel, and ends with PollTouches.
 * The key table from BuildKeys decides which keys are reported. The state carries over between
 * calls, so one instance has to serve successive frames.
 */
using Pagoda.Engine.Platform;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Turns raylib's keyboard, character and mouse state into engine input events, once per
/// frame, and its touch points as touch events. Pointer and touch positions are converted to
/// the engine's screen space (bottom-left origin).
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay above s_byRay: static initialisers run in textual order, and that one reads this
    /// array.
    /// </summary>
    private static readonly (KeyboardKey Ray, KeyCode Key)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> s_byRay = s_keys.ToDictionary(k => (int)k.Ray, k => k.Key);
    /// <summary>
    /// Holds only keys found in s_byRay, which is why the lookups by held key in Poll can index it
    /// directly.
    /// </summary>
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly bool[] _buttons = new bool[3];
    /// <summary>
    /// NaN matches no real position, so the first poll reports a PointerMove.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    // raylib reports at most 8 touch points.
    private readonly int[] _touchIds = new int[8];
    /// <summary>
    /// Slots below _touchCount are live; later ones may hold stale ids and positions.
    /// </summary>
    private readonly Vector2[] _touchPositions = new Vector2[8], _nextPositions = new Vector2[8];
    private int _touchCount;

    public void Poll(InputState input)
    {
        int key;
        while ((key = RL.GetKeyPressed()) != 0)
        {
            // Unmapped keys are dropped here and never enter _held, so they produce no KeyUp
            // either.
            if (!s_byRay.TryGetValue(key, out var code)) continue;
            _held.Add((KeyboardKey)key);
            input.Enqueue(new InputEvent(InputEventKind.KeyDown, code));
        }
        if (_held.Count > 0)
        {
            // Iterates over a copy because the body removes from _held. A key tapped and released
            // between two polls gets its KeyDown above and its KeyUp here, in the same poll.
            foreach (var k in _held.ToArray())
            {
                if (RL.IsKeyDown(k))
                {
                    // Held keys repeat at the system's rate, so holding Backspace keeps deleting.
                    if (RL.IsKeyPressedRepeat(k)) input.Enqueue(new InputEvent(InputEventKind.KeyDown, s_byRay[(int)k]));
                    continue;
                }
                _held.Remove(k);
                input.Enqueue(new InputEvent(InputEventKind.KeyUp, s_byRay[(int)k]));
            }
        }
        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) input.Enqueue(new InputEvent(InputEventKind.Character, Character: (char)ch));
            else
            {
                // A code point above 0xFFFF does not fit one char, so it goes out as two Character
                // events, high surrogate first: U+1F600 gives D83D, then DE00.
                var s = char.ConvertFromUtf32(ch);
                foreach (var c in s) input.Enqueue(new InputEvent(InputEventKind.Character, Character: c));
            }
        }

        var mp = RL.GetMousePosition();
        // Flips y: in a 600-pixel-high window, raylib's y of 10 becomes 590.
        var pos = new Vector2(mp.X, RL.GetScreenHeight() - mp.Y);
        if (!pos.Equals(_lastPointer))
        {
            _lastPointer = pos;
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, Position: pos));
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = RL.IsMouseButtonDown((MouseButton)b);
            // Only changes are reported, so a button held over several frames gives one
            // ButtonDown.
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            input.Enqueue(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, Button: b, Position: pos));
        }
        var wheel = RL.GetMouseWheelMoveV();
        // Position carries the wheel movement here, not a place on screen.
        if (wheel.X != 0 || wheel.Y != 0) input.Enqueue(new InputEvent(InputEventKind.Scroll, Position: new Vector2(wheel.X, wheel.Y)));
        PollTouches(input);
    }

    // Touch points as raylib reports them, as down/move/up events by id; the input state tells
    // the window system's mouse-as-touch point from real fingers.
    private void PollTouches(InputState input)
    {
        // The clamp keeps the indexes below within the eight-slot arrays and bounds the stack
        // allocation.
        int count = System.Math.Min(RL.GetTouchPointCount(), _touchIds.Length);
        int h = RL.GetScreenHeight();
        Span<int> ids = stackalloc int[count];
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var tp = RL.GetTouchPosition(i);
            var p = new Vector2(tp.X, h - tp.Y);
            ids[i] = id;
            // The search stops at _touchCount, or a stale or initial zero id would pass for a live
            // touch.
            int k = Array.IndexOf(_touchIds, id, 0, _touchCount);
            if (k < 0) input.Enqueue(new InputEvent(InputEventKind.TouchDown, Button: id, Position: p));
            else if (!_touchPositions[k].Equals(p)) input.Enqueue(new InputEvent(InputEventKind.TouchMove, Button: id, Position: p));
            // Kept aside because slot i may still belong to another touch. If ids 4 and 7 become
            // just 7, writing slot 0 now would lose the last position of 4, needed for its
            // TouchUp.
            _nextPositions[i] = p;
        }
        // A lifted touch has no current position, so TouchUp reports the last one stored.
        for (int k = 0; k < _touchCount; k++)
            if (ids.IndexOf(_touchIds[k]) < 0) input.Enqueue(new InputEvent(InputEventKind.TouchUp, Button: _touchIds[k], Position: _touchPositions[k]));
        for (int i = 0; i < count; i++) { _touchIds[i] = ids[i]; _touchPositions[i] = _nextPositions[i]; }
        _touchCount = count;
    }

    /// <summary>
    /// Each raylib key may appear once only, as ToDictionary throws on a duplicate.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        // The ranges pair by offset, so both enums need consecutive values in the same order: Zero
        // + 3 maps to Alpha0 + 3.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
