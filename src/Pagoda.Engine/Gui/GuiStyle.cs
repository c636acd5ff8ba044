using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.Engine.Gui;

/// <summary>
/// How a GUI control looks: its text (font, size, colour, bold, italic, alignment,
/// wrapping), its background per state and its inner padding. Styles are plain mutable
/// objects; the skin's styles are shared by every caller that passes none.
/// </summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public GuiStyle() { }

    /// <summary>A copy of <paramref name="other"/>, to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        Font = other.Font; FontSize = other.FontSize; TextColor = other.TextColor; Bold = other.Bold; Italic = other.Italic;
        Alignment = other.Alignment; WordWrap = other.WordWrap; Clipping = other.Clipping;
        Background = other.Background; HoverBackground = other.HoverBackground; ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Padding = new RectOffset(other.Padding.Left, other.Padding.Right, other.Padding.Top, other.Padding.Bottom);
    }

    /// <summary>Null: the engine's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Pixels per em; 0 or less means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.white;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines to the control's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Cut the text at the control's rect (otherwise it may run over, clipped only by an enclosing window or scroll view).</summary>
    public bool Clipping { get; set; } = true;

    public Color Background { get; set; } = Color.clear;
    public Color HoverBackground { get; set; } = Color.clear;
    public Color ActiveBackground { get; set; } = Color.clear;

    /// <summary>A one-pixel frame around the background (clear: none).</summary>
    public Color Border { get; set; } = Color.clear;

    public RectOffset Padding { get; set; } = new(2, 2, 1, 1);

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    public FontStyle FontStyle => Bold && Italic ? FontStyle.BoldAndItalic : Bold ? FontStyle.Bold : Italic ? FontStyle.Italic : FontStyle.Normal;

    /// <summary>The size the text needs on one line, padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        var s = TextGenerator.Measure(text, Settings(new Rect(0, 0, 0, 0), wrap: false));
        return new Vector2(MathF.Ceiling(s.x) + Padding.Horizontal, MathF.Ceiling(s.y) + Padding.Vertical);
    }

    /// <summary>The height the text needs at <paramref name="width"/> (wrapped when <see cref="WordWrap"/>), padding included.</summary>
    public float CalcHeight(string text, float width)
    {
        var s = TextGenerator.Measure(text, Settings(new Rect(0, 0, MathF.Max(1, width - Padding.Horizontal), 0), WordWrap));
        return MathF.Ceiling(s.y) + Padding.Vertical;
    }

    internal TextGenerationSettings Settings(Rect rect, bool wrap) => new()
    {
        Font = Font,
        FontSize = EffectiveFontSize,
        FontStyle = FontStyle,
        LineSpacing = 1f,
        Alignment = Alignment,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Color = Color.white,
        Rect = rect,
        ScaleFactor = 1f,
    };
}
