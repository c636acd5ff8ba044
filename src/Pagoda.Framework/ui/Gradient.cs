using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>
/// Colours a graphic with a vertical two-colour gradient, replacing the vertex colours. The
/// mesh is rewritten as a triangle list (no shared vertices).
/// </summary>
public class Gradient : Behaviour, IMeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    private readonly List<UIVertex> _list = new();

    public void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetTriangleList(_list);
        if (_list.Count == 0) return;
        float bottomY = _list[0].position.y, topY = bottomY;
        for (int i = 1; i < _list.Count; i++)
        {
            float y = _list[i].position.y;
            if (y > topY) topY = y;
            else if (y < bottomY) bottomY = y;
        }
        float height = topY - bottomY;
        for (int i = 0; i < _list.Count; i++)
        {
            var v = _list[i];
            v.color = GradientColor.At(bottomColor, topColor, (v.position.y - bottomY) / height);
            _list[i] = v;
        }
        vh.Clear();
        vh.AddTriangleList(_list);
    }
}
