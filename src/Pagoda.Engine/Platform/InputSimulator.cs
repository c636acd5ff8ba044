using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Feeds input as a user would, for tests and scripted runs. Events take effect at the
/// start of the next frame step, like the window backend's.
/// </summary>
public static class InputSimulator
{
    private static InputState S => Input.State;

    public static void KeyDown(KeyCode key) => S.Enqueue(new InputEvent(InputEventKind.KeyDown, key));
    public static void KeyUp(KeyCode key) => S.Enqueue(new InputEvent(InputEventKind.KeyUp, key));

    /// <summary>Down and up in the same frame.</summary>
    public static void PressKey(KeyCode key) { KeyDown(key); KeyUp(key); }

    public static void MoveTo(Vector2 screen) => S.Enqueue(new InputEvent(InputEventKind.PointerMove, Position: screen));
    public static void ButtonDown(Vector2 screen, int button = 0) => S.Enqueue(new InputEvent(InputEventKind.ButtonDown, Button: button, Position: screen));
    public static void ButtonUp(Vector2 screen, int button = 0) => S.Enqueue(new InputEvent(InputEventKind.ButtonUp, Button: button, Position: screen));
    public static void Scroll(Vector2 delta) => S.Enqueue(new InputEvent(InputEventKind.Scroll, Position: delta));

    public static void Type(string text)
    {
        foreach (var ch in text) S.Enqueue(new InputEvent(InputEventKind.Character, Character: ch));
    }

    /// <summary>A finger of a touch screen lands, moves, lifts (finger id, screen position), as the window backend reports them.</summary>
    public static void FingerDown(int id, Vector2 screen) => S.Enqueue(new InputEvent(InputEventKind.TouchDown, Button: id, Position: screen));
    public static void FingerMove(int id, Vector2 screen) => S.Enqueue(new InputEvent(InputEventKind.TouchMove, Button: id, Position: screen));
    public static void FingerUp(int id, Vector2 screen) => S.Enqueue(new InputEvent(InputEventKind.TouchUp, Button: id, Position: screen));

    /// <summary>Sets the touches the next frames report (touch stand-in for gesture tests).</summary>
    public static void SetTouches(params Touch[] touches)
    {
        S.Touches.Clear();
        S.Touches.AddRange(touches);
    }
}
