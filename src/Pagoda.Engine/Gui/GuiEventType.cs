namespace Pagoda.Engine.Gui;

/// <summary>What a GUI pass is for.</summary>
public enum GuiEventType
{
    /// <summary>The pass that draws, and in which pointer clicks are answered (once per frame).</summary>
    Repaint = 0,
    /// <summary>One pass per key pressed or character typed this frame.</summary>
    KeyDown = 1,
    /// <summary>A handler called <see cref="GuiEvent.Use"/>; later code should ignore the event.</summary>
    Used = 2,
}
