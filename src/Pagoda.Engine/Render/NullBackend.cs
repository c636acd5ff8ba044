using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Render;

/// <summary>
/// The headless backend: no window, no input, no pixels. It still takes each frame's draw
/// list at the end of the frame and records its size, so tests can see what would be drawn.
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    public int FramesDrawn { get; private set; }
    public int LastCommandCount { get; private set; }
    public int LastBatchCount { get; private set; }
    public int LastVertexCount { get; private set; }

    public void PollInput(InputState input) { }

    public void BeginFrame() { _ = RenderPipeline.Current; }

    public void EndFrame()
    {
        var list = RenderPipeline.Current.DrawList;
        FramesDrawn++;
        LastCommandCount = list.Commands.Length;
        LastBatchCount = list.BatchCount;
        LastVertexCount = list.VertexCount;
    }
}
