namespace Pagoda.Engine.Core;

/// <summary>Points in the frame where engine subsystems (event system, layout, canvas, GUI) hook in.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before Update: pointer and keyboard events.</summary>
    Input,
    /// <summary>After LateUpdate: layout passes, then canvas rebuilds.</summary>
    Layout,
    /// <summary>After layout: graphics rebuild their meshes.</summary>
    CanvasRebuild,
    /// <summary>Rendering through the backend.</summary>
    Render,
    /// <summary>After the canvas has been drawn: immediate-mode GUI.</summary>
    Gui,
}
