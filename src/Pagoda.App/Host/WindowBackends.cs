using Pagoda.Engine.Render;

namespace Pagoda.App.Host;

/// <summary>The window backend of this build, and the calls the host makes on it.</summary>
internal static class WindowBackends
{
    public static IRenderBackend Create(ClientOptions o) =>
        throw new NotSupportedException("This build has no window backend yet; run with --headless.");

    public static void RequestScreenshot(IRenderBackend backend, string path) { }

    public static bool ShouldClose(IRenderBackend backend) => false;
}
