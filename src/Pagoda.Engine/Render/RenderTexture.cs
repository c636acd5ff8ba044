using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Render;

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7 }

/// <summary>
/// An off-screen colour (and optional depth) target a camera can draw into and a raw image can
/// show. The window backend creates the GPU target on first use; headless runs keep only the
/// size. Its first stored row is the bottom one, as GPU targets store them.
/// </summary>
public class RenderTexture : Texture
{
    private readonly int _width, _height;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        _width = width; _height = height; DepthBits = depthBits; Format = format;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Multisample count (1 = none).</summary>
    public int AntiAliasing { get; set; } = 1;

    public override bool BottomRowFirst => true;

    /// <summary>True while held by <see cref="GetTemporary"/> and not yet released.</summary>
    internal bool InTemporaryUse;

    /// <summary>Copies a texture over the whole of a target (null: the screen).</summary>
    public static void Copy(Texture? source, RenderTexture? destination) => Copy(source, destination, null, -1);

    /// <summary>
    /// Copies a texture over the whole of a target (null: the screen) through pass
    /// <paramref name="pass"/> of <paramref name="material"/> (-1: every pass in turn), with the
    /// source as its "_MainTex". While the frame is being drawn (image effects) the copy takes its
    /// place in the frame's draw list; at other times the backend does it at once.
    /// </summary>
    public static void Copy(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (source == null || source.IsDestroyed) return;
        if (material != null && pass >= material.PassCount) throw new ArgumentOutOfRangeException(nameof(pass), $"Material '{material.Name}' has {material.PassCount} passes.");
        var pipeline = RenderPipeline.Current;
        if (pipeline.IsBuildingFrame) pipeline.DrawList.AddCopy(source, destination, material, pass);
        else Copier?.Invoke(source, destination, material, pass);
    }

    /// <summary>Installed by the backend: copies (source, destination, material, pass) at once.</summary>
    public static Action<Texture, RenderTexture?, Material?, int>? Copier { get; set; }

    /// <summary>A pooled target of this size and format; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var pool = Pool;
        foreach (var rt in pool)
        {
            if (!rt.InTemporaryUse && !rt.IsDestroyed && rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format)
            {
                rt.InTemporaryUse = true;
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depthBits, format) { Name = "TempBuffer", InTemporaryUse = true };
        pool.Add(created);
        return created;
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture != null) texture.InTemporaryUse = false;
    }

    private sealed class TemporaryPool { public readonly List<RenderTexture> Items = new(); }

    private static List<RenderTexture> Pool => EngineRuntime.Current.GetService<TemporaryPool>().Items;

    internal override void DestroyNow() => IsDestroyed = true;
}
