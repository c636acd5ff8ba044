using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

/// <summary>
/// A raw image clipped to a disc of <see cref="segments"/> slices. The radius follows the
/// rect's width (times the pivot x); the texture is mapped planar over the rect, centre at
/// (0.5, 0.5), so the disc stays round on a rect that is not square. The raw image's UV rect
/// does not apply to this mesh.
/// </summary>
public class UIRawImgPolygon : RawImage
{
    private int _segments = 60;

    public int segments
    {
        get => _segments;
        set { if (_segments == value) return; _segments = value; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        var rect = RectTransform.Rect;
        float w = rect.width, h = rect.height;
        float outer = -(RectTransform.Pivot.x * w);
        vh.Clear();
        var prevX = Vector2.zero;
        var prevY = Vector2.zero;
        Vector2 pos0 = default, pos1 = default, pos2 = default, pos3 = default;
        if (segments + 1 < 1) return;
        float step = 6.2831855f / segments;
        float angle = 0;
        var points = new Vector2[4];
        var uvs = new Vector2[4];
        // The bound is read on every pass, as a property the step could change.
        for (int i = 0; i < segments + 1; i++)
        {
            float c = MathF.Cos(angle);
            float s = MathF.Sin(angle);
            StepThroughPointsAndFill(outer, 0, ref prevX, ref prevY, out pos0, out pos1, out pos2, out pos3, c, s);
            points[0] = pos0; points[1] = pos1; points[2] = pos2; points[3] = pos3;
            for (int k = 0; k < 4; k++) uvs[k] = new Vector2(points[k].x / w + 0.5f, points[k].y / h + 0.5f);
            vh.AddQuad(SetVbo(points, uvs));
            angle += step;
        }
    }

    /// <summary>One step of the disc walk: the slice from the previous rim point to the rim point at (c, s).</summary>
    public void StepThroughPointsAndFill(float outer, float inner, ref Vector2 prevX, ref Vector2 prevY,
        out Vector2 pos0, out Vector2 pos1, out Vector2 pos2, out Vector2 pos3, float c, float s)
    {
        pos0 = prevX;
        pos1 = new Vector2(outer * c, outer * s);
        pos2 = Vector2.zero;
        pos3 = Vector2.zero;
        prevX = pos1;
        prevY = pos2;
    }

    public UIVertex[] SetVbo(Vector2[] vertices, Vector2[] uvs) => UIRawImageLogic.SetVboColor(vertices, uvs, Color);
}
