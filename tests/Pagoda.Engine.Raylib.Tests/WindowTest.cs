namespace Pagoda.Engine.Raylib.Tests;

/// <summary>
/// A real raylib window (Xvfb in CI) driving a headless engine host of the same size, one per
/// test: what every pixel test of the backend starts from. <see cref="Frame"/> reads the last
/// drawn frame; with PAGODA_KEEP_SHOT=prefix each frame read is also kept as a PNG for a look by eye.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly EngineTestHost _host;
    protected readonly RaylibBackend _backend;
    private readonly int _width, _height;
    private int _shots;

    protected WindowTest(int width, int height)
    {
        (_width, _height) = (width, height);
        _host = new EngineTestHost(width, height);
        _backend = new RaylibBackend(width, height, "Pagoda", vsync: false, targetFps: 0);
        _host.Loop.Backend = _backend;
    }

    public virtual void Dispose()
    {
        _backend.Dispose();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A file of the sample game's content folder in this checkout.</summary>
    protected static string Content(string path)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "game", "content", path);
    }

    /// <summary>The last drawn frame as RGBA rows from the top.</summary>
    protected byte[] Frame(string tag = "frame")
    {
        var px = _backend.ReadPixels(out var w, out var h);
        Assert.Equal((_width, _height), (w, h));
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep) _backend.SaveScreenshot(keep + "-" + tag + "-" + _shots++ + ".png");
        return px;
    }
}
