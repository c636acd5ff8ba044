using Pagoda.Engine.Assets;

namespace Pagoda.Tools.Art;

/// <summary>
/// Builds the sample game's effect art as PNG files, in code, so it can always be made again:
/// <c>EffectArt.Write("game/content/Art/Effects")</c>.
/// <list type="bullet">
/// <item>"flow_light": the band of the flowing light, white with its opacity peaking in the
/// middle of its width;</item>
/// <item>"spark_0" … "spark_3": a four-frame spark (a star whose arms turn and change colour),
/// the frames of a sprite-sheet clip;</item>
/// <item>"scroll_tile": a tile of stripes that shows where a scrolling texture moves.</item>
/// </list>
/// </summary>
public static class EffectArt
{
    public const int SparkFrames = 4, SparkSize = 64, FlowWidth = 128, FlowHeight = 4, TileSize = 32;

    public static IEnumerable<string> Names =>
        new[] { "flow_light", "scroll_tile" }.Concat(Enumerable.Range(0, SparkFrames).Select(i => "spark_" + i));

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "flow_light.png"), PngCodec.Encode(FlowLight(), FlowWidth, FlowHeight));
        File.WriteAllBytes(Path.Combine(folder, "scroll_tile.png"), PngCodec.Encode(ScrollTile(), TileSize, TileSize));
        for (int i = 0; i < SparkFrames; i++)
            File.WriteAllBytes(Path.Combine(folder, "spark_" + i + ".png"), PngCodec.Encode(Spark(i), SparkSize, SparkSize));
    }

    /// <summary>White, opacity a bell over the width (peak 1 in the middle, about 0 at the ends).</summary>
    public static byte[] FlowLight()
    {
        var px = new byte[FlowWidth * FlowHeight * 4];
        for (int x = 0; x < FlowWidth; x++)
        {
            float d = (x + 0.5f) / FlowWidth * 2f - 1f;
            byte a = (byte)MathF.Round(255f * MathF.Exp(-d * d * 9f) * (1f - MathF.Abs(d)));
            for (int y = 0; y < FlowHeight; y++)
            {
                int o = (y * FlowWidth + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = a;
            }
        }
        return px;
    }

    /// <summary>Frame <paramref name="frame"/> of the spark: eight arms turned by 11.25° a frame, colour from gold to red.</summary>
    public static byte[] Spark(int frame)
    {
        var px = new byte[SparkSize * SparkSize * 4];
        (byte R, byte G, byte B)[] colours = [(255, 220, 80), (255, 170, 60), (255, 120, 50), (240, 70, 60)];
        var (cr, cg, cb) = colours[frame % colours.Length];
        float turn = frame * MathF.PI / 16f, c = (SparkSize - 1) / 2f;
        for (int y = 0; y < SparkSize; y++)
            for (int x = 0; x < SparkSize; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float angle = MathF.Atan2(dy, dx) - turn;
                // Arms: a star of eight points; the core is solid.
                float arm = MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 8f);
                float reach = 0.35f + 0.65f * arm;
                float a = r < 0.3f ? 1f : r < reach ? 1f - (r - 0.3f) / MathF.Max(0.01f, reach - 0.3f) * 0.6f : 0f;
                int o = (y * SparkSize + x) * 4;
                px[o] = cr; px[o + 1] = cg; px[o + 2] = cb;
                px[o + 3] = (byte)MathF.Round(255f * System.Math.Clamp(a, 0f, 1f));
            }
        return px;
    }

    /// <summary>Diagonal stripes of two blues with a light dot in one corner.</summary>
    public static byte[] ScrollTile()
    {
        var px = new byte[TileSize * TileSize * 4];
        for (int y = 0; y < TileSize; y++)
            for (int x = 0; x < TileSize; x++)
            {
                bool stripe = (x + y) % 16 < 8;
                bool dot = (x - 6) * (x - 6) + (y - 6) * (y - 6) < 12;
                int o = (y * TileSize + x) * 4;
                (px[o], px[o + 1], px[o + 2]) = dot ? ((byte)240, (byte)240, (byte)200) : stripe ? ((byte)40, (byte)90, (byte)170) : ((byte)70, (byte)140, (byte)220);
                px[o + 3] = 255;
            }
        return px;
    }
}
