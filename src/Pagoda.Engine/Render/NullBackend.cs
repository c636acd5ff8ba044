namespace Pagoda.Engine.Render;

/// <summary>The headless backend: no window, no input, no pixels.</summary>
public sealed class NullBackend : IRenderBackend
{
    public void PollInput(InputState input) { }
    public void BeginFrame() { }
    public void EndFrame() { }
}
