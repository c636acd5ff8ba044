using Pagoda.Engine.Assets;

namespace Pagoda.Tools.Art;

/// <summary>
/// Draws the battle scene's pictures: the wide backdrop (a morning sky over a far castle and a
/// field, with banners along it so a slide reads at once), three parallax bands with clear sky
/// above them (far hills, the camp's tents, foreground grass and rocks) and two soldiers (red and
/// blue tunics, helmet, spear, shield) on a transparent ground. Pure code, so the shipped PNGs can
/// always be made again: <c>pagoda battle-art</c> writes them into game/content/Art/Battle.
/// </summary>
public static class BattleArt
{
    public const int BackdropWidth = 2048, BackdropHeight = 512;
    public const int BandWidth = 2048, BandHeight = 256;
    public const int SoldierWidth = 96, SoldierHeight = 128;

    /// <summary>Tunic colours of the two armies.</summary>
    public static readonly (byte R, byte G, byte B) Red = (214, 52, 44), Blue = (46, 104, 220);

    /// <summary>The pictures by file name (without ".png"): width, height and the RGBA pixels, top row first.</summary>
    public static readonly string[] Names = ["backdrop", "hills", "tents", "grass", "soldier_red", "soldier_blue"];

    public static (int Width, int Height, byte[] Pixels) Draw(string name) => name switch
    {
        "backdrop" => (BackdropWidth, BackdropHeight, Backdrop()),
        "hills" => (BandWidth, BandHeight, Hills()),
        "tents" => (BandWidth, BandHeight, Tents()),
        "grass" => (BandWidth, BandHeight / 2, Grass()),
        "soldier_red" => (SoldierWidth, SoldierHeight, Soldier(Red)),
        "soldier_blue" => (SoldierWidth, SoldierHeight, Soldier(Blue)),
        _ => throw new ArgumentException("no battle picture named " + name, nameof(name)),
    };

    /// <summary>Writes every picture as PNG into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var n in Names)
        {
            var (w, h, px) = Draw(n);
            var path = Path.Combine(folder, n + ".png");
            File.WriteAllBytes(path, PngCodec.Encode(px, w, h));
            written.Add(path);
        }
        return written;
    }

    /// <summary>Opaque: sky gradient, sun, far mountains, a castle left of centre, the field, banners every 256 pixels.</summary>
    public static byte[] Backdrop()
    {
        const int w = BackdropWidth, h = BackdropHeight;
        var c = new Picture(w, h);
        for (int row = 0; row < h; row++)
        {
            float y = h - 1 - row, t = 1f - y / (h - 1);
            var sky = Mix((70, 120, 200), (236, 214, 170), MathF.Pow(t, 1.4f));
            for (int x = 0; x < w; x++) c.Set(x, row, sky, 1f);
        }
        c.Disc(1500, 390, 46, (255, 236, 170), 1f);
        for (int x = 0; x < w; x++)
        {
            float far = 250 + 40 * MathF.Sin(x * 0.005f + 0.4f) + 18 * MathF.Sin(x * 0.021f + 2f);
            c.FillBelow(x, far, (124, 140, 170), 0.9f);
        }
        Castle(c, 640, 232);
        for (int x = 0; x < w; x++)
        {
            float field = 180 + 6 * MathF.Sin(x * 0.01f);
            c.FillBelow(x, field, (112, 146, 70), 1f);
            // Furrows: darker stripes that run across the field.
            for (int y = 0; y < (int)field; y++)
                if ((y + (int)(x * 0.05f)) % 24 < 3) c.Blend(x, h - 1 - y, (86, 118, 52), 0.6f);
        }
        (byte, byte, byte)[] banner = [(220, 60, 50), (240, 200, 60), (60, 110, 220), (60, 170, 90)];
        for (int i = 0; i < w / 256; i++)
        {
            int x = 128 + i * 256;
            c.Rect(x - 2, 150, x + 2, 300, (60, 44, 30), 1f);                    // pole
            c.Rect(x + 2, 250, x + 54, 296, banner[i % banner.Length], 1f);      // cloth
            c.Rect(x + 2, 250, x + 54, 254, (40, 30, 24), 0.8f);
        }
        return c.Pixels();
    }

    /// <summary>Rolling blue-green hills; clear above them.</summary>
    public static byte[] Hills()
    {
        var c = new Picture(BandWidth, BandHeight);
        for (int x = 0; x < BandWidth; x++)
        {
            float top = 150 + 50 * MathF.Sin(x * 0.004f + 1f) + 20 * MathF.Sin(x * 0.013f);
            c.FillBelow(x, top, (70, 110, 96), 1f);
            c.FillBelow(x, top - 26, (58, 94, 80), 1f);
        }
        return c.Pixels();
    }

    /// <summary>The camp: tents in two colours with pennants along a strip of ground; clear above.</summary>
    public static byte[] Tents()
    {
        var c = new Picture(BandWidth, BandHeight);
        for (int x = 0; x < BandWidth; x++) c.FillBelow(x, 28 + 4 * MathF.Sin(x * 0.03f), (96, 120, 60), 1f);
        for (int i = 0; i < 14; i++)
        {
            float cx = 70 + i * 146 + 30 * MathF.Sin(i * 2.1f);
            float half = 54 + 10 * MathF.Sin(i * 1.3f), top = 120 + 18 * MathF.Sin(i * 0.7f);
            var cloth = i % 2 == 0 ? (232, 222, 196) : (196, 160, 120);
            for (int x = (int)(cx - half); x <= (int)(cx + half); x++)
            {
                float u = MathF.Abs(x - cx) / half;
                c.FillBetween(x, 20, 20 + (top - 20) * (1 - u), cloth, 1f);
            }
            c.Rect((int)cx - 8, 20, (int)cx + 8, 52, (70, 50, 36), 1f);          // door
            c.Rect((int)cx - 1, (int)top, (int)cx + 1, (int)top + 34, (60, 44, 30), 1f);
            c.Rect((int)cx + 1, (int)top + 20, (int)cx + 22, (int)top + 34, i % 3 == 0 ? (220, 60, 50) : (60, 110, 220), 1f);
        }
        return c.Pixels();
    }

    /// <summary>Foreground tufts of grass and grey rocks; clear above.</summary>
    public static byte[] Grass()
    {
        const int w = BandWidth, h = BandHeight / 2;
        var c = new Picture(w, h);
        for (int x = 0; x < w; x++)
        {
            float blades = 30 + 14 * MathF.Abs(MathF.Sin(x * 0.21f)) + 10 * MathF.Sin(x * 0.05f);
            c.FillBelow(x, blades, (58, 110, 40), 1f);
            c.FillBelow(x, blades * 0.6f, (44, 88, 32), 1f);
        }
        for (int i = 0; i < 9; i++)
        {
            float cx = 120 + i * 230 + 40 * MathF.Sin(i * 1.7f);
            c.Ellipse(cx, 26, 40 + 8 * MathF.Sin(i), 26, (128, 128, 124), 1f);
            c.Ellipse(cx - 8, 34, 22, 10, (160, 160, 152), 1f);
        }
        return c.Pixels();
    }

    /// <summary>A soldier facing right: legs, a tunic of the army's colour, a belt, head and helmet, a spear and a round shield.</summary>
    public static byte[] Soldier((byte R, byte G, byte B) tunic)
    {
        var c = new Picture(SoldierWidth, SoldierHeight);
        var ink = (30, 24, 28);
        var skin = (238, 196, 160);
        var dark = ((int)(tunic.R * 0.6f), (int)(tunic.G * 0.6f), (int)(tunic.B * 0.6f));
        c.Rect(60, 4, 64, 124, (96, 70, 40), 1f);                                // spear shaft
        c.Triangle(56, 112, 68, 112, 62, 127, (200, 204, 210), 1f);              // spear head
        c.Rect(34, 4, 43, 40, ink, 1f);                                          // legs
        c.Rect(49, 4, 58, 40, ink, 1f);
        c.Rect(30, 36, 62, 84, ink, 1f);                                         // tunic with an outline
        c.Rect(32, 38, 60, 82, (tunic.R, tunic.G, tunic.B), 1f);
        c.Rect(32, 52, 60, 57, (70, 50, 36), 1f);                                // belt
        c.Disc(46, 96, 14, ink, 1f);                                             // head
        c.Disc(46, 96, 12, skin, 1f);
        c.Rect(32, 100, 60, 112, (150, 150, 160), 1f);                           // helmet
        c.Rect(44, 112, 48, 118, dark, 1f);                                      // crest
        c.Disc(54, 95, 2, ink, 1f);                                              // eye
        c.Disc(24, 60, 19, ink, 1f);                                             // shield
        c.Disc(24, 60, 17, dark, 1f);
        c.Disc(24, 60, 6, (230, 200, 80), 1f);
        c.Rect(60, 60, 66, 66, skin, 1f);                                        // hand on the spear
        return c.Pixels();
    }

    private static void Castle(Picture c, int cx, float ground)
    {
        var stone = (150, 140, 150);
        var shade = (120, 112, 124);
        c.Rect(cx - 150, (int)ground, cx + 150, (int)ground + 90, stone, 1f);
        for (int i = -150; i < 150; i += 30) c.Rect(cx + i, (int)ground + 90, cx + i + 16, (int)ground + 104, stone, 1f);
        foreach (int tx in (int[])[-170, 0, 170])
        {
            c.Rect(cx + tx - 28, (int)ground, cx + tx + 28, (int)ground + 150, shade, 1f);
            c.Triangle(cx + tx - 36, (int)ground + 150, cx + tx + 36, (int)ground + 150, cx + tx, (int)ground + 200, (150, 60, 60), 1f);
            c.Rect(cx + tx - 6, (int)ground + 100, cx + tx + 6, (int)ground + 122, (50, 40, 50), 1f);
        }
        c.Rect(cx - 24, (int)ground, cx + 24, (int)ground + 50, (60, 44, 40), 1f);
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>A straight-alpha RGBA picture drawn in pixel coordinates with y up from the bottom row.</summary>
    private sealed class Picture(int width, int height)
    {
        private readonly float[] _px = new float[width * height * 4];

        public void Set(int x, int row, (float R, float G, float B) c, float a)
        {
            int i = (row * width + x) * 4;
            _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = a;
        }

        /// <summary>Paints over what is there (top row is row 0).</summary>
        public void Blend(int x, int row, (float R, float G, float B) c, float a)
        {
            if (x < 0 || x >= width || row < 0 || row >= height || a <= 0) return;
            int i = (row * width + x) * 4;
            float da = _px[i + 3], oa = a + da * (1 - a);
            for (int k = 0; k < 3; k++)
            {
                float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
                _px[i + k] = oa <= 0 ? 0 : (src * a + _px[i + k] * da * (1 - a)) / oa;
            }
            _px[i + 3] = oa;
        }

        private void Up(int x, int y, (float, float, float) c, float a) => Blend(x, height - 1 - y, c, a);

        /// <summary>Column x from the bottom up to <paramref name="top"/>, the top pixel partly covered.</summary>
        public void FillBelow(int x, float top, (float, float, float) c, float a) => FillBetween(x, 0, top, c, a);

        public void FillBetween(int x, float bottom, float top, (float, float, float) c, float a)
        {
            for (int y = (int)MathF.Max(0, bottom); y < height && y < top + 1; y++)
                Up(x, y, c, a * Math.Clamp(top - y + 0.5f, 0f, 1f));
        }

        public void Rect(int x0, int y0, int x1, int y1, (float, float, float) c, float a)
        {
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) Up(x, y, c, a);
        }

        public void Disc(float cx, float cy, float r, (float, float, float) c, float a) => Ellipse(cx, cy, r, r, c, a);

        public void Ellipse(float cx, float cy, float rx, float ry, (float, float, float) c, float a)
        {
            for (int y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
                for (int x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    float d = (1 - MathF.Sqrt(dx * dx + dy * dy)) * MathF.Min(rx, ry);
                    Up(x, y, c, a * Math.Clamp(d + 0.5f, 0f, 1f));
                }
        }

        public void Triangle(float ax, float ay, float bx, float by, float px, float py, (float, float, float) c, float a)
        {
            int x0 = (int)MathF.Min(ax, MathF.Min(bx, px)), x1 = (int)MathF.Max(ax, MathF.Max(bx, px));
            int y0 = (int)MathF.Min(ay, MathF.Min(by, py)), y1 = (int)MathF.Max(ay, MathF.Max(by, py));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float sx = x + 0.5f, sy = y + 0.5f;
                    float e0 = (bx - ax) * (sy - ay) - (by - ay) * (sx - ax);
                    float e1 = (px - bx) * (sy - by) - (py - by) * (sx - bx);
                    float e2 = (ax - px) * (sy - py) - (ay - py) * (sx - px);
                    if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) Up(x, y, c, a);
                }
        }

        public byte[] Pixels()
        {
            var b = new byte[_px.Length];
            for (int i = 0; i < b.Length; i += 4)
            {
                float a = _px[i + 3];
                b[i] = (byte)MathF.Round(Math.Clamp(_px[i], 0, 255));
                b[i + 1] = (byte)MathF.Round(Math.Clamp(_px[i + 1], 0, 255));
                b[i + 2] = (byte)MathF.Round(Math.Clamp(_px[i + 2], 0, 255));
                b[i + 3] = (byte)MathF.Round(Math.Clamp(a * 255, 0, 255));
            }
            return b;
        }
    }
}
