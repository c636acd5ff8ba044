namespace Pagoda.Engine.Render;

/// <summary>What a backend knows of the GPU it draws with: renderer name, vendor, memory in MB, API version.</summary>
public readonly record struct GraphicsDeviceInfo(string Name, string Vendor, int MemoryMb, string Version)
{
    /// <summary>No GPU in use (headless).</summary>
    public static GraphicsDeviceInfo None => new("none", "none", 0, "none");
}
