using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>
/// A regular polygon, solid or as a ring of <see cref="thickness"/>, with a radius factor per
/// corner (<see cref="VerticesDistances"/>, one entry more than corners: the last mirrors the
/// first). The mesh is built from <see cref="sides"/> + 1 quads on each rebuild; every quad maps
/// the whole texture. Main thread only.
/// </summary>
public class UIPolygon : MaskableGraphic
{
    private Texture? m_Texture;

    public bool fill = true;
    public float thickness = 5;
    public int sides = 3;
    public float rotation;
    public float[] VerticesDistances = new float[3];
    public float size;

    // Corners of the quad being built, kept between quads as the walk goes round.
    public Vector2 pos0, pos1, pos2, pos3;

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The texture drawn: <see cref="texture"/>, or the shared white texture.</summary>
    public Texture mainTexture => m_Texture ?? Texture2D.WhiteTexture;

    public override Texture? MainTexture => mainTexture;

    /// <summary>A regular shape of <paramref name="_sides"/> corners at full radius. Does not rebuild by itself.</summary>
    public void DrawPolygon(int _sides)
    {
        sides = _sides;
        VerticesDistances = new float[_sides + 1];
        for (int i = 0; i < _sides; i++) VerticesDistances[i] = 1;
        rotation = 0;
    }

    /// <summary>Uses <paramref name="_VerticesDistances"/> itself (not a copy) as the radius factors.</summary>
    public void DrawPolygon(int _sides, float[] _VerticesDistances)
    {
        VerticesDistances = _VerticesDistances;
        sides = _sides;
        rotation = 0;
    }

    public void DrawPolygon(int _sides, float[] _VerticesDistances, float _rotation)
    {
        VerticesDistances = _VerticesDistances;
        sides = _sides;
        rotation = _rotation;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh) => DrawPolygonMesh(mesh);

    /// <summary>Fills <paramref name="vh"/> with the polygon (what a rebuild calls).</summary>
    public void DrawPolygonMesh(MeshBuilder vh)
    {
        vh.Clear();
        var prevX = Vector2.zero;
        var prevY = Vector2.zero;
        var uv0 = new Vector2(0, 1);
        var uv1 = new Vector2(1, 1);
        var uv2 = new Vector2(1, 0);
        var uv3 = new Vector2(0, 0);
        int n = sides + 1;
        if (VerticesDistances.Length != n)
        {
            VerticesDistances = new float[n];
            for (int i = 0; i < n - 1; i++) VerticesDistances[i] = 1;
        }
        VerticesDistances[sides] = VerticesDistances[0];
        float degrees = 360f / sides;
        float pivotX = RectTransform.Pivot.x;
        for (int i = 0; i < n; i++)
        {
            float d = VerticesDistances[i];
            float outer = -(pivotX * size * d);
            float inner = thickness - pivotX * size * d;
            float rad = (degrees * i + rotation) * 0.0174532924f;
            float c = MathF.Cos(rad);
            float s = MathF.Sin(rad);
            pos0 = prevX;
            pos1 = new Vector2(outer * c, outer * s);
            if (fill)
            {
                pos2 = Vector2.zero;
                pos3 = Vector2.zero;
            }
            else
            {
                pos2 = new Vector2(inner * c, inner * s);
                pos3 = prevY;
            }
            prevX = pos1;
            prevY = pos2;
            vh.AddQuad(SetVbo(new[] { pos0, pos1, pos2, pos3 }, new[] { uv0, uv1, uv2, uv3 }));
        }
    }

    /// <summary>Four vertices in this graphic's colour (see <see cref="UIRawImageLogic.SetVboColor"/>).</summary>
    public UIVertex[] SetVbo(Vector2[] vertices, Vector2[] uvs) => UIRawImageLogic.SetVboColor(vertices, uvs, Color);
}
