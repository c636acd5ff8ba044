using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>Kinds of raw input; the touch kinds carry the finger id in <see cref="InputEvent.Button"/>.</summary>
public enum InputEventKind { KeyDown, KeyUp, ButtonDown, ButtonUp, PointerMove, Scroll, Character, TouchDown, TouchMove, TouchUp }

/// <summary>One raw input event from the backend or the simulator, applied at the start of a frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, KeyCode Key = KeyCode.None, int Button = 0, Vector2 Position = default, char Character = '\0');
