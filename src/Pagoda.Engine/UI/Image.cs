/*
 * Turns a sprite, or a flat colour when there is none, into the quads of a UI graphic's mesh.
 * Property setters store a value and mark the graphic dirty; the quads are built later, when a
 * rebuild calls OnPopulateMesh, which picks one builder by image type. The plain single quad is
 * also the fallback for settings the sliced and tiled builders cannot handle. Positions are in the
 * rect transform's local space, and sprite pixels are converted to canvas units through
 * PixelsPerUnit.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// Draws a sprite (or plain colour) in its rect: simple (one quad, vertices bottom-left,
/// top-left, top-right, bottom-right), sliced (nine quads from the sprite's border), tiled,
/// or filled (horizontal, vertical or radial by <see cref="FillAmount"/>).
/// </summary>
public class Image : MaskableGraphic
{
    private Sprite? _sprite, _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    /// <summary>
    /// Scratch for Radial360, which rewrites the four entries for each quadrant, so nothing in it
    /// carries over from one quad to the next.
    /// </summary>
    private readonly UIVertex[] _quad = new UIVertex[4];

    public Sprite? Sprite
    {
        get => _sprite;
        // A new sprite can change the texture as well as the geometry, so both are marked dirty.
        // The check is by reference: editing the same sprite object in place does not trigger a
        // rebuild.
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        // Setting null brings Sprite back, since ActiveSprite falls through to it.
        set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SetAllDirty(); }
    }

    /// <summary>The sprite drawn: the override sprite if one is set, else the sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    /// <summary>
    /// Only the shape and UVs depend on this and the settings below, not the texture, so the
    /// material is left alone.
    /// </summary>
    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamping comes before the comparison, so setting 1.5 on a full image counts as no change
        // and costs no rebuild.
        set { var v = Mathf.Clamp01(value); if (_fillAmount == v) return; _fillAmount = v; SetVerticesDirty(); }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            // A sprite at 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels span 32 canvas units. Without a canvas the reference is 100.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return s == null ? 1f : s.PixelsPerUnit / reference;
        }
    }

    /// <summary>
    /// False without a sprite too, which is what lets the sliced case in OnPopulateMesh treat the
    /// sprite as non-null.
    /// </summary>
    public bool HasBorder => ActiveSprite is { } s && (s.Border.x > 0 || s.Border.y > 0 || s.Border.z > 0 || s.Border.w > 0);

    /// <summary>Sizes the rect to the sprite's pixel size (anchors collapsed to the minimum anchor).</summary>
    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null || Transform is not RectTransform rt) return;
        var ppu = PixelsPerUnit;
        // With both anchors equal, the size delta alone gives the size of the rect.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.width / ppu, s.Rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var s = ActiveSprite;
        // The guards send a sliced image without a border, and a tiled one without a sprite, to
        // Simple. Filled accepts a null sprite and then fills with plain colour.
        switch (_type)
        {
            case ImageType.Sliced when HasBorder: Sliced(mesh, s!); break;
            case ImageType.Tiled when s != null: Tiled(mesh, s); break;
            case ImageType.Filled: Filled(mesh, s); break;
            default: Simple(mesh, s); break;
        }
    }

    private Vector4 OuterUv(Sprite? s) => s?.OuterUv ?? new Vector4(0, 0, 1, 1);

    /// <summary>
    /// Shrinks the rect to the sprite's proportions when PreserveAspect is on, placing the spare
    /// space by the pivot. A square sprite in a 200 by 100 rect becomes 100 wide, shifted 50 right
    /// for a pivot of 0.5 and not at all for 0. Empty sizes return the rect untouched, which also
    /// keeps the ratios from dividing by zero.
    /// </summary>
    private Rect DrawRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || s == null || s.Rect.width <= 0 || s.Rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
        var pivot = (Transform as RectTransform)?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y; r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x; r.width = w;
        }
        return r;
    }

    private void Simple(MeshBuilder mesh, Sprite? s)
    {
        var r = DrawRect(s);
        var uv = OuterUv(s);
        Color32 c = Color;
        mesh.AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin), c,
            new Vector2(uv.x, uv.y), new Vector2(uv.x, uv.w), new Vector2(uv.z, uv.w), new Vector2(uv.z, uv.y));
    }

    private void Sliced(MeshBuilder mesh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var outer = s.OuterUv; var inner = s.InnerUv;
        var ppu = PixelsPerUnit;
        // Border order is left, bottom, right, top, converted here from sprite pixels to canvas
        // units.
        var b = new Vector4(s.Border.x / ppu, s.Border.y / ppu, s.Border.z / ppu, s.Border.w / ppu);
        // Borders wider than the rect shrink in proportion, so the corners never overlap.
        float bw = b.x + b.z, bh = b.y + b.w;
        if (bw > r.width && bw > 0) { float k = r.width / bw; b.x *= k; b.z *= k; }
        if (bh > r.height && bh > 0) { float k = r.height / bh; b.y *= k; b.w *= k; }
        // Four cuts per axis bound three columns and three rows; positions and UVs share indices,
        // so corners keep their size while the middle stretches. For a width of 30 and borders of
        // 40 and 20, the scaling above gives 20 and 10, leaving a middle column of zero width.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax };
        Span<float> us = stackalloc float[] { outer.x, inner.x, inner.z, outer.z };
        Span<float> vs = stackalloc float[] { outer.y, inner.y, inner.w, outer.w };
        Color32 c = Color;
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            if (!_fillCenter && x == 1 && y == 1) continue;
            mesh.AddQuad(new Vector3(xs[x], ys[y]), new Vector3(xs[x], ys[y + 1]), new Vector3(xs[x + 1], ys[y + 1]), new Vector3(xs[x + 1], ys[y]), c,
                new Vector2(us[x], vs[y]), new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y + 1]), new Vector2(us[x + 1], vs[y]));
        }
    }

    private void Tiled(MeshBuilder mesh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit;
        var uv = s.InnerUv;
        // One tile is the sprite's interior; the border is cut off and not drawn.
        float tw = (s.Rect.width - s.Border.x - s.Border.z) / ppu, th = (s.Rect.height - s.Border.y - s.Border.w) / ppu;
        if (tw <= 0 || th <= 0 || r.width <= 0 || r.height <= 0) { Simple(mesh, s); return; }
        // A pathological tile size must not explode the mesh.
        const int MaxTiles = 4096;
        if ((r.width / tw) * (r.height / th) > MaxTiles) { Simple(mesh, s); return; }
        Color32 c = Color;
        // The small tolerance stops rounding in the repeated additions from adding a sliver tile
        // at the far edge.
        for (float y0 = r.yMin; y0 < r.yMax - 1e-4f; y0 += th)
        {
            // The last row is cropped, not squeezed: with tiles 40 high in a rect of 100, the
            // third row is 20 high and samples half of the V range.
            float y1 = MathF.Min(y0 + th, r.yMax), v1 = uv.y + (uv.w - uv.y) * ((y1 - y0) / th);
            for (float x0 = r.xMin; x0 < r.xMax - 1e-4f; x0 += tw)
            {
                float x1 = MathF.Min(x0 + tw, r.xMax), u1 = uv.x + (uv.z - uv.x) * ((x1 - x0) / tw);
                mesh.AddQuad(new Vector3(x0, y0), new Vector3(x0, y1), new Vector3(x1, y1), new Vector3(x1, y0), c,
                    new Vector2(uv.x, uv.y), new Vector2(uv.x, v1), new Vector2(u1, v1), new Vector2(u1, uv.y));
            }
        }
    }

    private void Filled(MeshBuilder mesh, Sprite? s)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawRect(s);
        var uv = OuterUv(s);
        Color32 c = Color;
        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
            float u0 = uv.x, u1 = uv.z, v0 = uv.y, v1 = uv.w;
            float a = _fillAmount;
            if (_fillMethod == FillMethod.Horizontal)
            {
                // Position and UV move by the same fraction, so the picture is cropped instead of
                // squashed. With width 200 and amount 0.25, origin 1 keeps the right 50 units and
                // the last quarter of the U range. Any other origin fills from the left.
                if (_fillOrigin == 1) { x0 = x1 - (x1 - x0) * a; u0 = u1 - (u1 - u0) * a; }
                else { x1 = x0 + (x1 - x0) * a; u1 = u0 + (u1 - u0) * a; }
            }
            else
            {
                if (_fillOrigin == 1) { y0 = y1 - (y1 - y0) * a; v0 = v1 - (v1 - v0) * a; }
                else { y1 = y0 + (y1 - y0) * a; v1 = v0 + (v1 - v0) * a; }
            }
            mesh.AddQuad(new Vector3(x0, y0), new Vector3(x0, y1), new Vector3(x1, y1), new Vector3(x1, y0), c,
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
            return;
        }
        Radial360(mesh, r, uv, c);
    }

    // Directions from the centre in clockwise order: down, left, up, right.
    private static readonly Vector2[] s_dirs = { new(0, -1), new(-1, 0), new(0, 1), new(1, 0) };

    private void Radial360(MeshBuilder mesh, Rect r, Vector4 uv, Color32 c)
    {
        var centre = r.center;
        var half = new Vector2(r.width * 0.5f, r.height * 0.5f);
        // Converts the origin to an index into s_dirs, which is ordered differently: right is
        // origin 1 but index 3. The mask wraps values outside 0 to 3.
        int start = (_fillOrigin & 3) switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 };
        // Adding 3 under the mask of 3 steps one direction back, which gives the counter-clockwise
        // sweep.
        int step = _fillClockwise ? 1 : 3;
        for (int k = 0; k < 4; k++)
        {
            // Each quadrant covers a quarter of the amount. At 0.625 the portions are 1, 1 and
            // 0.5, and the fourth clamps to 0 and ends the loop.
            float portion = Mathf.Clamp01(_fillAmount * 4f - k);
            if (portion <= 0f) break;
            var d0 = s_dirs[(start + k * step) & 3];
            var d1 = s_dirs[(start + (k + 1) * step) & 3];
            var s0 = centre + Vector2.Scale(d0, half);
            var e = centre + Vector2.Scale(d1, half);
            var corner = s0 + e - centre;
            // The sweep is measured in the quadrant's own square space, so the corner sits at 45°.
            float angle = portion * 90f;
            // The end point slides from s0 to the corner during the first 45 degrees, then from
            // the corner to e. At 45 both branches reach the corner; at 90 the tangent is 0 and
            // the point is e, completing the quadrant.
            Vector2 p = angle <= 45f
                ? s0 + (corner - s0) * MathF.Tan(angle * Mathf.Deg2Rad)
                : e + (corner - e) * MathF.Tan((90f - angle) * Mathf.Deg2Rad);
            _quad[0] = Vert(centre, r, uv, c);
            _quad[1] = Vert(s0, r, uv, c);
            // Up to 45 degrees the last two vertices coincide and the quad collapses to a
            // triangle; beyond that the corner has to be included.
            _quad[2] = Vert(angle <= 45f ? p : corner, r, uv, c);
            _quad[3] = Vert(p, r, uv, c);
            mesh.AddQuad(_quad);
        }
    }

    /// <summary>
    /// Derives the UV from the point's relative place in the rect, so a radial fill uncovers the
    /// picture without distorting it. A zero width or height maps to 0 instead of dividing by zero.
    /// </summary>
    private static UIVertex Vert(Vector2 p, Rect r, Vector4 uv, Color32 c)
    {
        float tx = r.width > 0 ? (p.x - r.xMin) / r.width : 0, ty = r.height > 0 ? (p.y - r.yMin) / r.height : 0;
        return UIVertex.At(new Vector3(p.x, p.y, 0), c, new Vector2(uv.x + (uv.z - uv.x) * tx, uv.y + (uv.w - uv.y) * ty));
    }
}
