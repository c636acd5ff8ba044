using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Draws <see cref="Mesh"/> with its object's transform, lit by the world light, in the
/// <see cref="Renderer.Material"/>'s colour and texture. Transparent when the material's
/// render queue is 3000 or more, or (queue unset) its colour's alpha is below 1.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    protected override Bounds GeometryBounds => Mesh?.Bounds ?? default;

    protected internal override void Emit(DrawList list, in Matrix4x4 model)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.Triangles.Length < 3) return;
        list.AddWorld(MaterialDraw(mesh, model, Color.white, IsTransparent, lit: true));
    }
}
