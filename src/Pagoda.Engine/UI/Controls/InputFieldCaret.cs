using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// Draws an input field's caret, or its selection highlight, over the field's text. It
/// sits beside the text with the same rect, so it shares the text's local space.
/// </summary>
internal sealed class InputFieldCaret : MaskableGraphic
{
    internal InputField? Field;

    /// <summary>Takes the text's rect (only what changed, so a still field does not dirty transforms).</summary>
    internal void Follow(Text text)
    {
        if (text.Transform is not RectTransform src || Transform is not RectTransform dst) return;
        if (dst.AnchorMin != src.AnchorMin) dst.AnchorMin = src.AnchorMin;
        if (dst.AnchorMax != src.AnchorMax) dst.AnchorMax = src.AnchorMax;
        if (!dst.Pivot.Equals(src.Pivot)) dst.Pivot = src.Pivot;
        if (!dst.SizeDelta.Equals(src.SizeDelta)) dst.SizeDelta = src.SizeDelta;
        if (!dst.AnchoredPosition.Equals(src.AnchoredPosition)) dst.AnchoredPosition = src.AnchoredPosition;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var f = Field;
        if (f is not { IsDestroyed: false, IsFocused: true, TextComponent: { IsDestroyed: false } text }) return;
        var r = GetPixelAdjustedRect();
        float line = text.ActiveFont.GetMetrics(System.Math.Max(1, text.FontSize)).LineHeight;
        int row = (int)text.Alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.y + line * 0.5f, _ => r.yMin + line };
        float bottom = top - line;
        if (f.HasSelectedText)
        {
            float x0 = f.CaretX(f.SelectionStart), x1 = f.CaretX(f.SelectionEnd);
            Quad(mesh, x0, bottom, x1, top, f.SelectionColor);
        }
        else if (f.CaretVisible)
        {
            float x = f.CaretX(f.CaretPosition);
            Quad(mesh, x, bottom, x + f.CaretWidth, top, f.CaretColor);
        }
    }

    private static void Quad(MeshBuilder mesh, float x0, float y0, float x1, float y1, Color color)
    {
        Color32 c = color;
        mesh.AddQuad(new Vector3(x0, y0), new Vector3(x0, y1), new Vector3(x1, y1), new Vector3(x1, y0), c,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
    }
}
