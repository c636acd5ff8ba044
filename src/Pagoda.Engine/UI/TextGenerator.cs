using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// Lays out a string in a rect and emits four vertices per character, invisible ones (spaces,
/// line breaks) included as zero-size quads at the pen, so character k owns vertices 4k to
/// 4k + 3 (top-left, top-right, bottom-right, bottom-left). Lines break at '\n', and when
/// wrapping at the last space or between East Asian characters that fits; a word longer
/// than the line is cut. The space a line wrapped at (or its '\n') stays at the end of that
/// line. Kerning is not applied. Main thread only (shared scratch buffers).
/// </summary>
public static class TextGenerator
{
    private static float[] s_advance = new float[256];
    private static float[] s_lineWidth = new float[16];
    private static readonly List<int> s_lineStarts = new();
    private static readonly UIVertex[] s_quad = new UIVertex[4];

    /// <summary>Lays <paramref name="text"/> out, filling <paramref name="layout"/> and, when given, appending its quads to <paramref name="mesh"/>.</summary>
    public static void Populate(ReadOnlySpan<char> text, in TextGenerationSettings settings, MeshBuilder? mesh, TextLayout layout)
    {
        layout.Reset();
        layout.CharacterCount = text.Length;
        if (text.Length == 0) return;
        var font = (settings.Font ?? Font.Default).GetVariant(settings.FontStyle);
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f, inv = 1f / scale;
        int px = System.Math.Max(1, (int)MathF.Round(System.Math.Max(1, settings.FontSize) * scale));
        font.RequestCharacters(text, px);
        var metrics = font.GetMetrics(px);
        float spacing = settings.LineSpacing == 0 ? 1f : settings.LineSpacing;
        float lineHeight = metrics.LineHeight * inv * spacing;
        var rect = settings.Rect;

        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && rect.width > 0;
        BreakLines(text, font, px, wrap ? rect.width * scale : float.PositiveInfinity);
        int lines = s_lineStarts.Count;
        float widest = 0;
        for (int k = 0; k < lines; k++) widest = MathF.Max(widest, s_lineWidth[k]);
        layout.Width = widest * inv;
        layout.Height = lines * lineHeight;

        int visible = lines;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            visible = System.Math.Clamp((int)MathF.Floor((rect.height + 1e-3f) / lineHeight), 0, lines);
        layout.VisibleCharacterCount = visible == lines ? text.Length : s_lineStarts[visible];

        float block = visible * lineHeight;
        int a = (int)settings.Alignment;
        int row = a / 3, col = a % 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.center.y + block * 0.5f, _ => rect.yMin + block };
        top = Snap(top, scale);
        float hAlign = col * 0.5f;
        float ascent = metrics.Ascent * inv;

        var atlas = font.Atlas;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        for (int k = 0; k < visible; k++)
        {
            float lineTop = top - k * lineHeight;
            layout.LineList.Add(new LineInfo(s_lineStarts[k], lineHeight, lineTop));
            if (mesh == null) continue;
            int start = s_lineStarts[k], end = k + 1 < lines ? s_lineStarts[k + 1] : text.Length;
            float baseline = Snap(lineTop - ascent, scale);
            float lineX = Snap(rect.xMin + (rect.width - s_lineWidth[k] * inv) * hAlign, scale);
            float pen = 0;
            for (int i = start; i < end; i++)
            {
                int cp = Codepoint(text, i);
                Font.Glyph g = default;
                bool ink = cp >= 32 && (g = font.GetGlyph(cp, px)).HasInk;
                if (ink)
                {
                    float x0 = lineX + (pen + g.BearingX) * inv, x1 = x0 + g.Width * inv;
                    float y0 = baseline + g.BearingY * inv, y1 = y0 - g.Height * inv;
                    float u0 = g.X * iw, u1 = (g.X + g.Width) * iw, v0 = 1f - g.Top * ih, v1 = 1f - (g.Top + g.Height) * ih;
                    s_quad[0] = UIVertex.At(new Vector3(x0, y0), settings.Color, new Vector2(u0, v0));
                    s_quad[1] = UIVertex.At(new Vector3(x1, y0), settings.Color, new Vector2(u1, v0));
                    s_quad[2] = UIVertex.At(new Vector3(x1, y1), settings.Color, new Vector2(u1, v1));
                    s_quad[3] = UIVertex.At(new Vector3(x0, y1), settings.Color, new Vector2(u0, v1));
                }
                else
                {
                    var p = UIVertex.At(new Vector3(lineX + pen * inv, baseline), settings.Color, Vector2.zero);
                    s_quad[0] = s_quad[1] = s_quad[2] = s_quad[3] = p;
                }
                mesh.AddQuad(s_quad);
                pen += s_advance[i];
            }
        }
    }

    /// <summary>The size the text takes (widest line, all lines) with the wrapping of <paramref name="settings"/>.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, in TextGenerationSettings settings)
    {
        var layout = s_measure;
        Populate(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow }, null, layout);
        return new Vector2(layout.Width, layout.Height);
    }

    private static readonly TextLayout s_measure = new();

    private static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    /// <summary>The codepoint drawn at index i: a surrogate pair draws on its first half; the second half draws nothing.</summary>
    private static int Codepoint(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[i + 1]);
        if (char.IsLowSurrogate(c)) return 0;
        return c;
    }

    private static void BreakLines(ReadOnlySpan<char> text, Font font, int px, float maxWidth)
    {
        int n = text.Length;
        if (s_advance.Length < n) s_advance = new float[System.Math.Max(n, s_advance.Length * 2)];
        float space = font.GetGlyph(' ', px).Advance;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            s_advance[i] = c switch
            {
                '\n' or '\r' => 0f,
                '\t' => space * 4,
                _ => Codepoint(text, i) is var cp and >= 32 ? font.GetGlyph(cp, px).Advance : 0f,
            };
        }

        s_lineStarts.Clear();
        s_lineStarts.Add(0);
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                lineStart = i + 1; lastBreak = -1; x = 0;
                s_lineStarts.Add(lineStart);
                continue;
            }
            if (!IsBreakingSpace(c) && x + s_advance[i] > maxWidth + 0.01f && i > lineStart && !char.IsLowSurrogate(c))
            {
                lineStart = lastBreak > lineStart ? lastBreak : i;
                s_lineStarts.Add(lineStart);
                lastBreak = -1;
                x = 0;
                for (int j = lineStart; j < i; j++) x += s_advance[j];
            }
            x += s_advance[i];
            if (IsBreakingSpace(c) || (i + 1 < n && CanBreakBetween(c, text[i + 1]))) lastBreak = i + 1;
        }

        int lines = s_lineStarts.Count;
        if (s_lineWidth.Length < lines) s_lineWidth = new float[System.Math.Max(lines, s_lineWidth.Length * 2)];
        for (int k = 0; k < lines; k++)
        {
            int start = s_lineStarts[k], end = k + 1 < lines ? s_lineStarts[k + 1] : n;
            while (end > start && IsTrailing(text[end - 1])) end--;
            float w = 0;
            for (int i = start; i < end; i++) w += s_advance[i];
            s_lineWidth[k] = w;
        }
    }

    // A no-break space (U+00A0) is deliberately not a break: texts use it to keep words together.
    private static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u3000';

    private static bool IsTrailing(char c) => c is ' ' or '\t' or '\n' or '\r' or '\u3000';

    private static bool CanBreakBetween(char a, char b)
    {
        if (char.IsHighSurrogate(a)) return false;
        if (!BoxGlyphRasterizer.IsWide(a) && !BoxGlyphRasterizer.IsWide(b)) return false;
        return !NoBreakBefore(b) && !NoBreakAfter(a);
    }

    // Closing punctuation never starts a line; opening punctuation never ends one.
    private static bool NoBreakBefore(char c) => "，。、；：！？）》」』】〕〉”’,.;:!?)]}".Contains(c) || c is '\u30FC';
    private static bool NoBreakAfter(char c) => "（《「『【〔〈“‘([{".Contains(c);
}
