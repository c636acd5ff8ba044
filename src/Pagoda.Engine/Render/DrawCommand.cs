using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>One step of a frame's <see cref="DrawList"/>: a clear, a batch of triangles or a copy of a texture into a target.</summary>
public readonly struct DrawCommand
{
    internal DrawCommand(DrawCommandKind kind, RenderTexture? target, Texture? texture, object? material, Rect? scissor,
        int indexStart, int indexCount, Rect viewport, CameraClearFlags clearFlags, Color clearColor, int pass = 0)
    {
        Pass = pass;
        Kind = kind; Target = target; Texture = texture; Material = material; Scissor = scissor;
        IndexStart = indexStart; IndexCount = indexCount; Viewport = viewport; ClearFlags = clearFlags; ClearColor = clearColor;
    }

    public DrawCommandKind Kind { get; }

    /// <summary>The render target (null: the screen).</summary>
    public RenderTexture? Target { get; }

    /// <summary>The texture drawn (for copies: the source).</summary>
    public Texture? Texture { get; }

    /// <summary>The material drawn with (for copies: the values as they were when the copy was asked for).</summary>
    public object? Material { get; }

    /// <summary>For copies: the material pass to draw through (-1: every pass in turn).</summary>
    public int Pass { get; }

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
