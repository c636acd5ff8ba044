using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>
/// A vertical two-colour gradient written in place: the vertex and index layout of the mesh
/// stays as the graphic built it. Logs one line per rebuild, so it is for a few graphics only.
/// </summary>
public class CustomGradient : Behaviour, IMeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    private UIVertex[] _vertices = Array.Empty<UIVertex>();

    public void ModifyMesh(MeshBuilder vh)
    {
        Log.Info("renderer one  " + GameObject.Name);
        if (!IsActiveAndEnabled || vh.VertexCount == 0) return;
        int count = vh.VertexCount;
        if (_vertices.Length < count) _vertices = new UIVertex[count];
        for (int i = 0; i < count; i++) vh.GetVertex(ref _vertices[i], i);
        float bottomY = _vertices[0].position.y, topY = bottomY;
        for (int i = 1; i < count; i++)
        {
            float y = _vertices[i].position.y;
            if (y > topY) topY = y;
            else if (y < bottomY) bottomY = y;
        }
        TestLerp(vh, topY, bottomY, count, _vertices);
    }

    /// <summary>Writes the first <paramref name="count"/> vertices back with the gradient colour of their height.</summary>
    public void TestLerp(MeshBuilder vh, float topY, float bottomY, int count, UIVertex[] vertexs)
    {
        float height = topY - bottomY;
        for (int i = 0; i < count; i++)
        {
            var v = vertexs[i];
            v.color = GradientColor.At(bottomColor, topColor, (v.position.y - bottomY) / height);
            vh.SetVertex(v, i);
        }
    }
}
