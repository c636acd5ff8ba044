using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad in its object's xy plane (rect size over pixels per
/// unit, placed by the sprite's pivot), tinted by <see cref="Color"/>, mirrored about the
/// pivot by <see cref="FlipX"/> / <see cref="FlipY"/>. Always in the back-to-front pass.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Mesh? _quad;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.white;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool IsTransparent => true;

    // The geometry is a unit quad that LocalToWorld scales to the sprite.
    protected override Bounds GeometryBounds => new(Vector3.zero, new Vector3(1, 1, 0));

    public override Bounds LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
            float w = s.Rect.width / ppu, h = s.Rect.height / ppu;
            float ox = (0.5f - s.Pivot.x) * w, oy = (0.5f - s.Pivot.y) * h;
            return new Bounds(new Vector3(FlipX ? -ox : ox, FlipY ? -oy : oy, 0), new Vector3(w, h, 0));
        }
    }

    protected internal override Matrix4x4 LocalToWorld()
    {
        var s = Sprite;
        if (s == null) return Transform.LocalToWorldMatrix;
        float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
        float w = s.Rect.width / ppu, h = s.Rect.height / ppu;
        float ox = (0.5f - s.Pivot.x) * w, oy = (0.5f - s.Pivot.y) * h;
        if (FlipX) { w = -w; ox = -ox; }
        if (FlipY) { h = -h; oy = -oy; }
        return Transform.LocalToWorldMatrix * Matrix4x4.TRS(new Vector3(ox, oy, 0), Quaternion.identity, new Vector3(w, h, 1));
    }

    protected internal override void Emit(DrawList list, in Matrix4x4 model)
    {
        var s = Sprite;
        if (s == null) return;
        _quad ??= Mesh.CreatePrimitive(PrimitiveType.Quad);
        var uv = s.OuterUv;
        var draw = MaterialDraw(_quad, model, Color, transparent: true, lit: false);
        // The sprite's own texture and rect win over the material's.
        list.AddWorld(new WorldDraw(_quad, model, s.Texture, draw.Color, new Vector4(uv.z - uv.x, uv.w - uv.y, uv.x, uv.y), true, false, draw.Material));
    }
}
