using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Gui;

/// <summary>
/// The event of the current GUI pass (<see cref="Gui.CurrentEvent"/>). Each frame the GUI
/// runs the OnGui hooks once per keyboard event of the frame, in arrival order (a key
/// press carries its <see cref="KeyCode"/>; a typed character carries its
/// <see cref="Character"/> and <see cref="KeyCode.None"/>), then once more to repaint.
/// </summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; } = GuiEventType.Repaint;

    /// <summary>The key of a key-down pass; <see cref="KeyCode.None"/> otherwise.</summary>
    public KeyCode KeyCode { get; internal set; }

    /// <summary>The character of a typed-character pass; '\0' otherwise.</summary>
    public char Character { get; internal set; }

    /// <summary>The pointer in GUI coordinates (pixels, top-left origin, y down).</summary>
    public Vector2 MousePosition { get; internal set; }

    /// <summary>True for the keyboard passes.</summary>
    public bool IsKey => Type == GuiEventType.KeyDown;

    /// <summary>Marks the event handled: the rest of the pass sees <see cref="GuiEventType.Used"/>.</summary>
    public void Use()
    {
        if (Type != GuiEventType.Repaint) Type = GuiEventType.Used;
    }

    public override string ToString() => Type == GuiEventType.KeyDown
        ? (KeyCode != KeyCode.None ? $"KeyDown {KeyCode}" : $"KeyDown '{Character}'")
        : Type.ToString();
}
