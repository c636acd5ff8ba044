namespace Pagoda.Engine.Render;

/// <summary>An off-screen colour (and optional depth) target a camera can draw into.</summary>
public class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        Width = width; Height = height; DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Copies one target into another (the backend does the GPU work when a window exists).</summary>
    public static void Copy(RenderTexture? source, RenderTexture? destination) => Copier?.Invoke(source, destination, null, -1);

    /// <summary>Installed by the backend: (source, destination, material, pass).</summary>
    public static Action<RenderTexture?, RenderTexture?, object?, int>? Copier { get; set; }

    internal override void DestroyNow() => IsDestroyed = true;
}
