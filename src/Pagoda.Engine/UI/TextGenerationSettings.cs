using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>Everything that shapes a text layout besides the string.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Color32 Color;

    /// <summary>The rect the text is laid out in (local units).</summary>
    public Rect Rect;

    /// <summary>Screen pixels per local unit: glyphs are rasterised at <c>FontSize × ScaleFactor</c> pixels so they stay sharp.</summary>
    public float ScaleFactor;

    public static TextGenerationSettings For(Rect rect, int fontSize, Color32 color) => new()
    {
        Rect = rect, FontSize = fontSize, Color = color, LineSpacing = 1f, ScaleFactor = 1f,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
    };
}
