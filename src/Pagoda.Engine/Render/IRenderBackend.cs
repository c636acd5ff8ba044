namespace Pagoda.Engine.Render;

/// <summary>
/// What the frame loop needs from a window system and GPU. The null backend implements it
/// for headless runs, so everything up to the draw calls runs the same way there.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Queues this frame's raw input events (keys, pointer, text) into the engine's input state.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Presents the frame.</summary>
    void EndFrame();
}
