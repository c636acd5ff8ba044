using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>Draws any texture (a picture or a render target) over its rect, through <see cref="UvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); SetMaterialDirty(); }
    }

    /// <summary>The part of the texture shown, in UV units (bottom-left origin).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture? MainTexture => _texture;

    /// <summary>Sizes the rect to the texture's pixels times the UV rect (anchors collapsed to the minimum anchor).</summary>
    public override void SetNativeSize()
    {
        if (_texture == null || Transform is not RectTransform rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.width, _texture.Height * _uvRect.height);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Color32 c = Color;
        mesh.AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin), c,
            new Vector2(u.xMin, u.yMin), new Vector2(u.xMin, u.yMax), new Vector2(u.xMax, u.yMax), new Vector2(u.xMax, u.yMin));
    }
}
