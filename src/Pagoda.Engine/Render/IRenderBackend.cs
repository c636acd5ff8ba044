using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Render;

/// <summary>
/// What the frame loop needs from a window system and GPU. The frame's commands are in
/// <see cref="RenderPipeline.DrawList"/> when <see cref="EndFrame"/> runs. The null backend
/// implements it for headless runs, so everything up to the draw calls runs the same way there.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Queues this frame's raw input events (keys, pointer, text) into the engine's input state.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Draws the frame's <see cref="RenderPipeline.DrawList"/> and presents it.</summary>
    void EndFrame();

    /// <summary>True when frames reach a real screen.</summary>
    bool HasWindow => false;

    /// <summary>The GPU the frames are drawn with; <see cref="GraphicsDeviceInfo.None"/> when there is none.</summary>
    GraphicsDeviceInfo Graphics => GraphicsDeviceInfo.None;

    /// <summary>Writes the last presented frame to a PNG file; false when there are no pixels to save.</summary>
    bool SaveScreenshot(string path) => false;
}
