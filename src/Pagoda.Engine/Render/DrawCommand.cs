using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>One step of a frame's <see cref="DrawList"/>: a clear or a batch of triangles.</summary>
public readonly struct DrawCommand
{
    internal DrawCommand(DrawCommandKind kind, RenderTexture? target, Texture? texture, object? material, Rect? scissor,
        int indexStart, int indexCount, Rect viewport, CameraClearFlags clearFlags, Color clearColor)
    {
        Kind = kind; Target = target; Texture = texture; Material = material; Scissor = scissor;
        IndexStart = indexStart; IndexCount = indexCount; Viewport = viewport; ClearFlags = clearFlags; ClearColor = clearColor;
    }

    public DrawCommandKind Kind { get; }

    /// <summary>The render target (null: the screen).</summary>
    public RenderTexture? Target { get; }

    public Texture? Texture { get; }
    public object? Material { get; }

    /// <summary>Scissor rectangle in target pixels, bottom-left origin (null: none).</summary>
    public Rect? Scissor { get; }

    public int IndexStart { get; }
    public int IndexCount { get; }

    /// <summary>For clears: the pixel rectangle cleared.</summary>
    public Rect Viewport { get; }
    public CameraClearFlags ClearFlags { get; }
    public Color ClearColor { get; }

    internal DrawCommand WithCount(int count) =>
        new(Kind, Target, Texture, Material, Scissor, IndexStart, count, Viewport, ClearFlags, ClearColor);
}
