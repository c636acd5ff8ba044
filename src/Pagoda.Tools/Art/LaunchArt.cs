using Pagoda.Engine.Assets;

namespace Pagoda.Tools.Art;

/// <summary>
/// Draws the launch screens' pictures: a dusk-sky gradient with two ranges of hills
/// ("background", 1280 × 720, opaque) and a pagoda silhouette before a setting sun
/// ("splash", 512 × 512, transparent around the sun). Pure code, so the shipped PNGs can
/// always be made again: <c>LaunchArt.Write(".../Data/Builtin/Launch")</c>.
/// </summary>
public static class LaunchArt
{
    public const int BackgroundWidth = 1280, BackgroundHeight = 720;
    public const int SplashSize = 512;

    /// <summary>Sky colours from the top of the background to the horizon.</summary>
    public static readonly (byte R, byte G, byte B) SkyTop = (18, 24, 56), SkyHorizon = (232, 146, 92);

    /// <summary>The sun disc and the pagoda's ink colour in the splash picture.</summary>
    public static readonly (byte R, byte G, byte B) Sun = (244, 168, 64), Ink = (52, 16, 24);

    /// <summary>Writes background.png and splash.png into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "background.png"), PngCodec.Encode(Background(), BackgroundWidth, BackgroundHeight));
        File.WriteAllBytes(Path.Combine(folder, "splash.png"), PngCodec.Encode(Splash(), SplashSize, SplashSize));
    }

    /// <summary>The background's RGBA pixels, top row first.</summary>
    public static byte[] Background()
    {
        const int w = BackgroundWidth, h = BackgroundHeight;
        var px = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            float y = h - 1 - row; // y up from the bottom edge
            for (int x = 0; x < w; x++)
            {
                float t = MathF.Pow(1f - y / (h - 1), 1.6f); // 0 at the top, 1 at the bottom
                float r = Lerp(SkyTop.R, SkyHorizon.R, t), g = Lerp(SkyTop.G, SkyHorizon.G, t), b = Lerp(SkyTop.B, SkyHorizon.B, t);
                // Far hills, then near hills, each a soft sum of waves.
                float far = 190f + 38f * MathF.Sin(x * 0.006f + 1.3f) + 16f * MathF.Sin(x * 0.017f);
                float near = 110f + 30f * MathF.Sin(x * 0.004f + 4.1f) + 12f * MathF.Sin(x * 0.023f + 0.7f);
                float farCover = Coverage(far - y), nearCover = Coverage(near - y);
                (r, g, b) = Mix((r, g, b), (96, 52, 78), farCover * 0.85f);
                (r, g, b) = Mix((r, g, b), (40, 22, 44), nearCover);
                Put(px, (row * w + x) * 4, r, g, b, 255);
            }
        }
        return px;
    }

    /// <summary>The splash picture's RGBA pixels, top row first; transparent outside the sun and the pagoda.</summary>
    public static byte[] Splash()
    {
        const int n = SplashSize, ss = 4;
        var px = new byte[n * n * 4];
        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++)
            {
                int sun = 0, ink = 0;
                for (int sy = 0; sy < ss; sy++)
                for (int sx = 0; sx < ss; sx++)
                {
                    // Sample point in a frame centred on the picture: x right, y up, both in [-1, 1].
                    float x = (col + (sx + 0.5f) / ss) / n * 2f - 1f;
                    float y = 1f - (row + (sy + 0.5f) / ss) / n * 2f;
                    if (InPagoda(x, y)) ink++;
                    else if ((x * x) + (y - 0.12f) * (y - 0.12f) < 0.62f * 0.62f) sun++;
                }
                float total = ss * ss;
                float a = (sun + ink) / total;
                if (a <= 0f) continue;
                // Colour of the covered part only (straight alpha).
                float inkShare = ink / (float)(sun + ink);
                var (r, g, b) = Mix((Sun.R, Sun.G, Sun.B), (Ink.R, Ink.G, Ink.B), inkShare);
                Put(px, (row * n + col) * 4, r, g, b, a * 255f);
            }
        }
        return px;
    }

    /// <summary>The pagoda: a plinth, five storeys with upturned eaves, and a spire, in [-1, 1] picture space.</summary>
    private static bool InPagoda(float x, float y)
    {
        float ax = MathF.Abs(x);
        if (y < -0.86f || y > 0.9f) return false;
        if (y < -0.78f) return ax < 0.62f;                     // plinth
        const int storeys = 5;
        float bottom = -0.78f;
        for (int i = 0; i < storeys; i++)
        {
            float height = 0.27f - i * 0.02f;
            float wall = 0.30f - i * 0.045f;                   // half width of the storey's wall
            float eave = wall + 0.16f;                          // half width of its roof
            float roofTop = bottom + height, roofBottom = roofTop - 0.08f;
            if (y >= bottom && y < roofBottom) return ax < wall && !(ax < wall * 0.28f && y < bottom + 0.1f);
            if (y >= roofBottom - 0.06f && y < roofTop && ax < eave)
            {
                // The roof's lower edge curls up towards the tips; its upper edge slopes to the wall.
                float u = ax / eave;
                float lower = roofBottom + 0.07f * u * u * u * u;
                float upper = roofTop - 0.05f * u;
                if (y >= lower - 0.02f && y < upper) return true;
            }
            bottom = roofTop;
        }
        // Spire with two rings.
        if (y >= bottom && y < 0.9f)
        {
            if (ax < 0.018f) return true;
            float r1 = y - (bottom + 0.07f), r2 = y - (bottom + 0.15f);
            if (r1 * r1 + x * x < 0.035f * 0.035f || r2 * r2 + x * x < 0.026f * 0.026f) return true;
        }
        return false;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t));

    private static void Put(byte[] px, int i, float r, float g, float b, float a)
    {
        px[i] = (byte)MathF.Round(Math.Clamp(r, 0f, 255f));
        px[i + 1] = (byte)MathF.Round(Math.Clamp(g, 0f, 255f));
        px[i + 2] = (byte)MathF.Round(Math.Clamp(b, 0f, 255f));
        px[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 255f));
    }
}
