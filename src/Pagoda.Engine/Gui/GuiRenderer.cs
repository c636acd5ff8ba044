using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Gui;

/// <summary>
/// Turns GUI drawing into batches of the frame's draw list, after the canvas: rectangles on
/// the white texture, text through the text generator on the font atlas, textures. GUI
/// rects are top-left based with y down; the list wants screen pixels bottom-left with y up,
/// and clips become scissor rectangles. Buffers are kept between frames.
/// </summary>
internal sealed class GuiRenderer
{
    private readonly MeshBuilder _mesh = new(256, 384);
    private readonly TextLayout _layout = new();
    private DrawVertex[] _vertices = new DrawVertex[256];
    private readonly DrawVertex[] _quad = new DrawVertex[4];
    private static readonly int[] s_quadIndices = [0, 1, 2, 0, 2, 3];

    private static DrawList List => RenderPipeline.Current.DrawList;

    private static float H => Screen.Height;

    private static Rect Scissor(Rect clip) => new(clip.x, H - clip.yMax, clip.width, clip.height);

    private static Color32 Tint(Color c, Color tint) => c * tint;

    public void FillRect(Rect r, Color color, Rect clip, Color tint)
    {
        if (color.a <= 0 || r.width <= 0 || r.height <= 0) return;
        Color32 c = Tint(color, tint);
        float y0 = H - r.yMax, y1 = H - r.yMin;
        _quad[0] = new DrawVertex(r.xMin, y0, 0, 0, c);
        _quad[1] = new DrawVertex(r.xMin, y1, 0, 1, c);
        _quad[2] = new DrawVertex(r.xMax, y1, 1, 1, c);
        _quad[3] = new DrawVertex(r.xMax, y0, 1, 0, c);
        List.Add(null, _quad, s_quadIndices, Scissor(clip));
    }

    public void DrawBackground(Rect r, Color background, Color border, Rect clip, Color tint)
    {
        FillRect(r, background, clip, tint);
        if (border.a <= 0) return;
        FillRect(new Rect(r.x, r.y, r.width, 1), border, clip, tint);
        FillRect(new Rect(r.x, r.yMax - 1, r.width, 1), border, clip, tint);
        FillRect(new Rect(r.x, r.y + 1, 1, r.height - 2), border, clip, tint);
        FillRect(new Rect(r.xMax - 1, r.y + 1, 1, r.height - 2), border, clip, tint);
    }

    public void DrawTexture(Rect r, Texture texture, Rect clip, Color tint)
    {
        Color32 c = tint;
        float y0 = H - r.yMax, y1 = H - r.yMin;
        _quad[0] = new DrawVertex(r.xMin, y0, 0, 0, c);
        _quad[1] = new DrawVertex(r.xMin, y1, 0, 1, c);
        _quad[2] = new DrawVertex(r.xMax, y1, 1, 1, c);
        _quad[3] = new DrawVertex(r.xMax, y0, 1, 0, c);
        List.Add(texture, _quad, s_quadIndices, Scissor(clip));
    }

    /// <summary>Lays the text out inside the rect less the style's padding and draws it.</summary>
    public void DrawText(Rect r, string text, GuiStyle style, Rect clip, Color tint)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(r.x + style.Padding.Left, r.y + style.Padding.Top,
            MathF.Max(0, r.width - style.Padding.Horizontal), MathF.Max(0, r.height - style.Padding.Vertical));
        if (style.Clipping) clip = GuiSystem.Intersect(clip, r);
        if (clip.width <= 0 || clip.height <= 0) return;
        var settings = style.Settings(new Rect(0, 0, inner.width, inner.height), style.WordWrap);
        settings.Color = Tint(style.TextColor, tint);
        _mesh.Clear();
        TextGenerator.Populate(text, settings, _mesh, _layout);
        var src = _mesh.Vertices;
        if (src.Length == 0) return;
        if (_vertices.Length < src.Length) _vertices = new DrawVertex[System.Math.Max(src.Length, _vertices.Length * 2)];
        // The generator's rect is y-up with its bottom at 0; the GUI rect's bottom edge is at H - inner.yMax.
        float ox = inner.x, oy = H - inner.yMax;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            _vertices[i] = new DrawVertex(ox + v.position.x, oy + v.position.y, v.uv0.x, v.uv0.y, v.color);
        }
        var font = (style.Font ?? Font.Default).GetVariant(style.FontStyle);
        List.Add(font.Atlas, _vertices.AsSpan(0, src.Length), _mesh.Indices, Scissor(clip));
    }
}
