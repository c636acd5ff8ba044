using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// The state of one pointer (a mouse button or a finger) as the event system tracks it:
/// where it is, how far it moved since the last frame, where it was pressed, what it
/// hovers, pressed and drags. Positions are screen pixels, origin bottom-left, y up.
/// The event system reuses one instance per pointer for the pointer's whole life.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse button a pointer event stands for; a finger counts as the left button.</summary>
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }

    /// <summary>True once the pointer has moved past the drag threshold since its press.</summary>
    public bool dragging { get; set; }
    public InputButton button { get; set; }

    /// <summary>Presses in a row on the same target, each within the double-click time of the last.</summary>
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press, in seconds since start.</summary>
    public float clickTime { get; set; }

    /// <summary>The object the pointer is over, as last reported by enter events.</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that handled the press (the click target); null when the press was turned into a drag elsewhere.</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object under the pointer at the press, whether or not it handles presses.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The press target of the previous press (for click counting).</summary>
    public GameObject? lastPress { get; set; }
    /// <summary>The object receiving the drag events of this press.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside of, innermost first (the enter chain).</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>True between a press and its release while a click may still follow.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>False: the drag begins on the first movement instead of after the threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId}: position {position} delta {delta} press {pressPosition} dragging {dragging} clicks {clickCount} " +
        $"enter {pointerEnter?.Name ?? "-"} press {pointerPress?.Name ?? "-"} drag {pointerDrag?.Name ?? "-"}";
}
