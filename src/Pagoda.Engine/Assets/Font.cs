using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Assets;

/// <summary>
/// A font: a primary face and fallback faces tried in order for characters the primary lacks
/// (a Latin face with a CJK fallback mixes both in one line), plus a glyph atlas that grows as
/// characters are first used. Glyphs are rasterised by <see cref="Rasterizer"/> at whole pixel
/// sizes. When the atlas grows or is cleared, <see cref="AtlasRebuilt"/> fires: texts built
/// earlier must lay out again because their texture coordinates moved. Main thread only.
/// </summary>
public sealed class Font : EngineObject
{
    private const int Padding = 1;
    private const int AtlasWidth = 1024;
    private const int FirstAtlasHeight = 256;
    private const int MaxAtlasHeight = 4096;
    private static readonly IGlyphRasterizer s_box = new BoxGlyphRasterizer();

    private readonly FontFace[] _faces;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<int, FontMetrics> _metrics = new();
    private readonly Font?[] _variants = new Font?[4];
    private Texture2D? _atlas;
    private int _shelfX, _shelfTop, _shelfHeight;
    private IGlyphRasterizer? _builtWith;

    public Font(string name, string primaryPath, params string[] fallbackPaths)
        : this(name, new[] { new FontFace(primaryPath) }.Concat(fallbackPaths.Select(p => new FontFace(p)))) { }

    public Font(string name, IEnumerable<FontFace> faces)
    {
        Name = name;
        _faces = faces.ToArray();
        if (_faces.Length == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
    }

    /// <summary>
    /// The rasteriser every font uses. The host installs the window backend's (it works
    /// headless too); without one, glyphs are plain boxes (<see cref="BoxGlyphRasterizer"/>).
    /// </summary>
    public static IGlyphRasterizer? Rasterizer { get; set; }

    internal static IGlyphRasterizer ActiveRasterizer => Rasterizer ?? s_box;

    /// <summary>The run's default font: the Latin face of setting "UI_FONT" with the CJK fallback of "UI_FONT_FALLBACK".</summary>
    public static Font Default => EngineRuntime.Current.GetService<DefaultFonts>().Regular;

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The glyph atlas (white, coverage in alpha), created on first use.</summary>
    public Texture2D Atlas => _atlas ??= NewAtlas(FirstAtlasHeight);

    /// <summary>Counts atlas rebuilds; texture coordinates taken before a change are stale.</summary>
    public int AtlasVersion { get; private set; }

    public event Action<Font>? AtlasRebuilt;

    /// <summary>The face set drawn for a style (this font when no variant is set).</summary>
    public Font GetVariant(FontStyle style) => _variants[(int)style & 3] ?? this;

    public void SetVariant(FontStyle style, Font? font) => _variants[(int)style & 3] = font;

    /// <summary>Line metrics of the primary face at <paramref name="pixelSize"/> pixels per em.</summary>
    public FontMetrics GetMetrics(int pixelSize)
    {
        CheckRasterizer();
        if (!_metrics.TryGetValue(pixelSize, out var m)) _metrics[pixelSize] = m = ActiveRasterizer.GetMetrics(_faces[0], pixelSize);
        return m;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at this size.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int pixelSize)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            GetGlyph(cp, pixelSize);
        }
    }

    /// <summary>True when some face of this font has a glyph for the codepoint.</summary>
    public bool HasCharacter(int codepoint) => FaceFor(codepoint) != null;

    /// <summary>The face that draws <paramref name="codepoint"/>: the first of the chain that has it, or null.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        var g = GetGlyph(codepoint, 16);
        return g.FaceIndex >= 0 ? _faces[g.FaceIndex] : null;
    }

    internal Glyph GetGlyph(int codepoint, int pixelSize)
    {
        CheckRasterizer();
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(codepoint, pixelSize);
        _glyphs[key] = g;
        return g;
    }

    private Glyph Rasterize(int codepoint, int pixelSize)
    {
        var r = ActiveRasterizer;
        for (int f = 0; f < _faces.Length; f++)
        {
            GlyphBitmap? bmp;
            try { if (!r.TryRasterize(_faces[f], codepoint, pixelSize, out bmp) || bmp == null) continue; }
            catch (Exception e) { Log.Exception(e); continue; }
            var glyph = new Glyph { Advance = bmp.Advance, FaceIndex = f };
            if (bmp.Width > 0 && bmp.Height > 0 && bmp.HasInk)
            {
                var (x, top) = Place(bmp.Width, bmp.Height);
                Blit(bmp, x, top);
                glyph.X = x; glyph.Top = top; glyph.Width = bmp.Width; glyph.Height = bmp.Height;
                glyph.BearingX = bmp.BearingX; glyph.BearingY = bmp.BearingY; glyph.HasInk = true;
            }
            return glyph;
        }
        // No face has it: an empty half-em space keeps the text readable.
        return new Glyph { Advance = pixelSize * 0.5f, FaceIndex = -1 };
    }

    private (int X, int Top) Place(int w, int h)
    {
        var atlas = Atlas;
        if (w + Padding > atlas.Width) w = atlas.Width - Padding;
        if (_shelfX + w + Padding > atlas.Width) { _shelfTop += _shelfHeight + Padding; _shelfX = 0; _shelfHeight = 0; }
        while (_shelfTop + h + Padding > atlas.Height)
        {
            if (atlas.Height >= MaxAtlasHeight) { Clear(); atlas = Atlas; break; }
            atlas.Resize(atlas.Width, atlas.Height * 2);
            Rebuilt();
        }
        var at = (_shelfX + Padding, _shelfTop + Padding);
        _shelfX += w + Padding;
        _shelfHeight = System.Math.Max(_shelfHeight, h + Padding);
        return at;
    }

    private void Blit(GlyphBitmap bmp, int x, int top)
    {
        var atlas = Atlas;
        var px = atlas.RawData;
        int aw = atlas.Width;
        int w = System.Math.Min(bmp.Width, aw - x), h = System.Math.Min(bmp.Height, atlas.Height - top);
        for (int row = 0; row < h; row++)
        {
            int o = ((top + row) * aw + x) * 4;
            for (int col = 0; col < w; col++, o += 4)
            {
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = bmp.Coverage[row * bmp.Width + col];
            }
        }
        atlas.Apply();
    }

    /// <summary>Drops every glyph and starts the atlas again (when full, or when the rasteriser changes).</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _metrics.Clear();
        _shelfX = _shelfTop = _shelfHeight = 0;
        if (_atlas != null) { _atlas.Resize(AtlasWidth, FirstAtlasHeight); Array.Clear(_atlas.RawData); _atlas.Apply(); }
        Rebuilt();
    }

    private void CheckRasterizer()
    {
        var r = ActiveRasterizer;
        if (ReferenceEquals(r, _builtWith)) return;
        bool had = _builtWith != null;
        _builtWith = r;
        if (had) Clear();
    }

    private void Rebuilt()
    {
        AtlasVersion++;
        AtlasRebuilt?.Invoke(this);
    }

    private Texture2D NewAtlas(int height)
    {
        var t = new Texture2D(AtlasWidth, height) { Name = Name + " atlas" };
        t.Apply();
        return t;
    }

    internal override void DestroyNow() => IsDestroyed = true;

    /// <summary>Where a glyph is in the atlas (pixels, rows from the top) and how it sits on the pen.</summary>
    internal struct Glyph
    {
        public float Advance;
        public int X, Top, Width, Height, BearingX, BearingY;
        public int FaceIndex;
        public bool HasInk;
    }

    /// <summary>The default fonts of one engine run.</summary>
    internal sealed class DefaultFonts
    {
        public readonly Font Regular;

        public DefaultFonts()
        {
            var latin = Settings.Get("UI_FONT", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            var cjk = Settings.Get("UI_FONT_FALLBACK", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
            Regular = new Font("Default", latin, cjk);
            AddVariant(FontStyle.Bold, latin, "-Bold", cjk);
            AddVariant(FontStyle.Italic, latin, "-Oblique", cjk);
            AddVariant(FontStyle.BoldAndItalic, latin, "-BoldOblique", cjk);
        }

        private void AddVariant(FontStyle style, string latin, string suffix, string cjk)
        {
            var path = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(latin) ?? "", System.IO.Path.GetFileNameWithoutExtension(latin) + suffix + System.IO.Path.GetExtension(latin));
            if (File.Exists(path)) Regular.SetVariant(style, new Font("Default" + suffix, path, cjk));
        }
    }
}
