using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Assets;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// Base of everything a graphic can be drawn with: CPU textures and render targets.
/// The window backend keeps the GPU copy and refreshes it when <see cref="ContentVersion"/>
/// changes. Main thread only.
/// </summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Size of one texel in UV units.</summary>
    public Vector2 TexelSize => new(1f / System.Math.Max(1, Width), 1f / System.Math.Max(1, Height));

    /// <summary>Bumped whenever the pixels or the size change; the backend re-uploads on a new value.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>
    /// True when the first stored row is the bottom of the picture (GPU render targets);
    /// false for images decoded from files, whose first row is the top.
    /// </summary>
    public virtual bool BottomRowFirst => false;

    internal override void DestroyNow() => IsDestroyed = true;
}
