using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Keyboard, pointer and touch input of the current frame (main thread). Screen
/// coordinates start bottom-left with y up.
/// </summary>
public static class Input
{
    internal static InputState State => EngineRuntime.Current.GetService<InputState>();

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    public static Vector3 MousePosition => State.PointerPosition;
    public static Vector2 MouseDelta => State.PointerDelta;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static bool GetMouseButton(int button) => State.GetButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.TypedText;

    public static int TouchCount => State.Touches.Count;
    public static Touch GetTouch(int index) => State.Touches[index];

    /// <summary>True while the touches are the mouse standing in for fingers.</summary>
    public static bool TouchesFromMouse => State.TouchesFromMouse;

    /// <summary>Key-down and character events of this frame in arrival order.</summary>
    public static IReadOnlyList<InputEvent> KeyEvents => State.KeyEvents;
}
