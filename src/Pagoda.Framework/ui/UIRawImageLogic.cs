using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

/// <summary>
/// Vertex helpers shared by the polygon and text widgets: one quad's four vertices in a given
/// colour, and the move of one character's quad for vertical text.
/// </summary>
public static class UIRawImageLogic
{
    /// <summary>
    /// Four UI vertices, one per point: the UI defaults, <paramref name="color"/> in 8-bit,
    /// position (point, 0) and uv0 from <paramref name="uvs"/>.
    /// </summary>
    public static UIVertex[] SetVboColor(Vector2[] vertices, Vector2[] uvs, Color color)
    {
        var quad = new UIVertex[4];
        Color32 c = color; // clamped, times 255, rounded half to even
        for (int i = 0; i < vertices.Length; i++)
            quad[i] = UIVertex.At(new Vector3(vertices[i].x, vertices[i].y, 0), c, uvs[i]);
        return quad;
    }

    /// <summary>
    /// Moves the quad of character <paramref name="i"/> (vertices 4i..4i+3) so that its centre
    /// sits at row <paramref name="charYPos"/> of column <paramref name="charXPos"/>; column 0
    /// is at <paramref name="xOffset"/> and each further column one line spacing to the left.
    /// </summary>
    public static void ModifyText(MeshBuilder helper, int i, int charYPos, int charXPos, float lineSpacing, float textSpacing, float xOffset, float yOffset)
    {
        var lb = new UIVertex(); helper.GetVertex(ref lb, i * 4);
        var lt = new UIVertex(); helper.GetVertex(ref lt, i * 4 + 1);
        var rt = new UIVertex(); helper.GetVertex(ref rt, i * 4 + 2);
        var rb = new UIVertex(); helper.GetVertex(ref rb, i * 4 + 3);
        var center = Vector3.Lerp(lb.position, rt.position, 0.5f);
        var target = new Vector3(xOffset - charXPos * lineSpacing, yOffset - charYPos * textSpacing, 0);
        var move = target - center;
        lb.position += move; lt.position += move; rt.position += move; rb.position += move;
        helper.SetVertex(lb, i * 4);
        helper.SetVertex(lt, i * 4 + 1);
        helper.SetVertex(rt, i * 4 + 2);
        helper.SetVertex(rb, i * 4 + 3);
    }
}
