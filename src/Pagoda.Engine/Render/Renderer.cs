using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Something the cameras draw in the world. Opaque renderers draw first, nearest first, with
/// depth; sprites and transparent meshes then draw back to front by sorting layer, sorting
/// order and distance. A camera draws a renderer when its object's layer is in the camera's
/// culling mask and its bounds are in the view. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int Slot = -1;

    /// <summary>Colour (_Color), main texture and its offset and scale; null draws white.</summary>
    public Material? Material { get; set; }

    /// <summary>The sorting layer by name (see <see cref="SortingLayer"/>); unknown names sort as "Default".</summary>
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>Order inside the sorting layer: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world-space axis-aligned bounds of what this renderer draws.</summary>
    public Bounds Bounds => WorldBounds(LocalToWorld());

    /// <summary>
    /// True when the renderer draws in the back-to-front pass: by default when its material is
    /// queued in the transparent range (3000 and up) or, with no queue set, is not fully opaque.
    /// </summary>
    public virtual bool IsTransparent
    {
        get
        {
            var m = Material;
            if (m == null) return false;
            return m.RenderQueue >= 3000 || (m.RenderQueue < 0 && m.Color.a < 1f);
        }
    }

    /// <summary>The bounds of what is drawn in this object's local space (a collider fitted to the renderer takes them).</summary>
    public virtual Bounds LocalBounds => GeometryBounds;

    /// <summary>The bounds of the drawn geometry, before <see cref="LocalToWorld"/>.</summary>
    protected abstract Bounds GeometryBounds { get; }

    /// <summary>The matrix the drawn geometry goes to the world with.</summary>
    protected internal virtual Matrix4x4 LocalToWorld() => Transform.LocalToWorldMatrix;

    /// <summary>Adds this renderer's draw to the current view, or nothing when there is nothing to draw.</summary>
    protected internal abstract void Emit(DrawList list, in Matrix4x4 model);

    internal Bounds WorldBounds(in Matrix4x4 model)
    {
        var local = GeometryBounds;
        var c = model.MultiplyPoint(local.center);
        var e = local.extents;
        var ax = model.MultiplyVector(new Vector3(e.x, 0, 0));
        var ay = model.MultiplyVector(new Vector3(0, e.y, 0));
        var az = model.MultiplyVector(new Vector3(0, 0, e.z));
        var ext = new Vector3(MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(c, ext * 2f);
    }

    /// <summary>The material's colour, texture and uv transform, with this tint on top.</summary>
    private protected WorldDraw MaterialDraw(Mesh mesh, in Matrix4x4 model, Color tint, bool transparent, bool lit)
    {
        var m = Material;
        Color c = tint;
        Texture? tex = null;
        var st = new Vector4(1, 1, 0, 0);
        if (m != null)
        {
            c = c * m.Color;
            tex = m.MainTexture;
            var s = m.MainTextureScale; var o = m.MainTextureOffset;
            st = new Vector4(s.x, s.y, o.x, o.y);
        }
        return new WorldDraw(mesh, model, tex, c, st, transparent, lit, m);
    }

    protected override void OnEnable() => RenderPipeline.Current.World.Add(this);
    protected override void OnDisable() => RenderPipeline.Current.World.Remove(this);
    protected override void OnDestroy() => RenderPipeline.Current.World.Remove(this);
}
