using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

/// <summary>
/// Put beside a simple image: replaces the image's quad with its sprite's own tight mesh,
/// stretched over the rect. Plain rectangular sprites (6 indices) and other image types are
/// left alone. The scratch corner array and vertex are shared by all instances (UI thread only).
/// </summary>
public class PolygonImage : Behaviour, IMeshModifier
{
    private static readonly Vector3[] fourCorners = new Vector3[4];
    private static UIVertex vertice;

    public Image? image;
    public RectTransform? rectTransform;

    public void ModifyMesh(MeshBuilder vh) => DoModify(vh);

    public void DoModify(MeshBuilder vh)
    {
        if (!IsActiveAndEnabled) return;
        rectTransform ??= PolyLogic.GetRectTrans(GameObject);
        image ??= PolyLogic.GetImage(GameObject);
        if (image!.Type != ImageType.Simple) return;
        var sprite = image.ActiveSprite;
        if (!isVert(sprite, vh)) return;
        rectTransform!.GetLocalCorners(fourCorners);
        var bounds = sprite!.Bounds;
        var c = bounds.center;
        var inv = new Vector2(1f / bounds.size.x, 1f / bounds.size.y);
        var vertices = sprite.Vertices;
        var uvs = sprite.Uv;
        var list = new List<UIVertex>(vertices.Length);
        Color32 color = image.Color;
        for (int k = 0; k < vertices.Length; k++)
        {
            float tx = (vertices[k].x - c.x) * inv.x + 0.5f;
            float ty = (vertices[k].y - c.y) * inv.y + 0.5f;
            vertice.position = new Vector3(Mathf.Lerp(fourCorners[0].x, fourCorners[2].x, tx), Mathf.Lerp(fourCorners[0].y, fourCorners[2].y, ty), 0);
            vertice.uv0 = uvs[k];
            vertice.color = color;
            list.Add(vertice);
        }
        var triangles = sprite.Triangles;
        var indices = new List<int>(triangles.Length);
        for (int i = 0; i < triangles.Length; i++) indices.Add(triangles[i]);
        vh.Clear();
        vh.AddStream(list, indices);
    }

    /// <summary>Whether the mesh may be replaced: a sprite with a mesh other than a rectangle, over the image's single quad.</summary>
    public bool isVert(Sprite? sprite, MeshBuilder vh) => sprite != null && sprite.Triangles.Length != 6 && vh.VertexCount == 4;
}
