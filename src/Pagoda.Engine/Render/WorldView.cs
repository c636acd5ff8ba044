using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>One camera's view of the world in a frame's <see cref="DrawList"/>: where it draws and its matrices.</summary>
public readonly struct WorldView
{
    public WorldView(RenderTexture? target, Rect viewport, Matrix4x4 view, Matrix4x4 projection, Vector3 lightDirection)
    {
        Target = target; Viewport = viewport; View = view; Projection = projection; LightDirection = lightDirection;
    }

    public RenderTexture? Target { get; }

    /// <summary>The camera's pixel rectangle in its target (bottom-left origin).</summary>
    public Rect Viewport { get; }

    /// <summary>World to camera space (+z in front).</summary>
    public Matrix4x4 View { get; }

    /// <summary>Camera space to GL clip space.</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>The world direction the light travels in (normalised), for the simple diffuse term.</summary>
    public Vector3 LightDirection { get; }
}
