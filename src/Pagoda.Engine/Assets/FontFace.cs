using System.Buffers.Binary;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// One font file (TrueType/OpenType bytes) as a rasteriser reads it, with the vertical metrics
/// of its 'hhea' table. The bytes are read from <see cref="Path"/> on first use.
/// </summary>
public sealed class FontFace
{
    private byte[]? _data;
    private bool _loaded;
    private (int UnitsPerEm, int Ascender, int Descender, int LineGap)? _metrics;

    public FontFace(string path) { Path = path; Name = System.IO.Path.GetFileNameWithoutExtension(path); }

    public FontFace(string name, byte[] data) { Path = ""; Name = name; _data = data; _loaded = true; }

    public string Name { get; }
    public string Path { get; }

    /// <summary>The file's bytes, or null when it cannot be read (logged once).</summary>
    public byte[]? Data
    {
        get
        {
            if (_loaded) return _data;
            _loaded = true;
            try { _data = File.ReadAllBytes(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font file '{Path}' cannot be read: {e.Message}");
            }
            return _data;
        }
    }

    /// <summary>Design units per em and the 'hhea' ascender, descender (negative below the baseline) and line gap; null when the data is not a font.</summary>
    public (int UnitsPerEm, int Ascender, int Descender, int LineGap)? DesignMetrics => _metrics ??= ReadMetrics(Data);

    /// <summary>Metrics in pixels for an em of <paramref name="pixelSize"/> pixels, from the design metrics.</summary>
    public FontMetrics MetricsAt(int pixelSize)
    {
        if (DesignMetrics is not { } m || m.UnitsPerEm <= 0) return new FontMetrics(pixelSize * 0.8f, pixelSize * 0.2f, 0);
        float k = (float)pixelSize / m.UnitsPerEm;
        return new FontMetrics(m.Ascender * k, -m.Descender * k, m.LineGap * k);
    }

    private static (int, int, int, int)? ReadMetrics(byte[]? d)
    {
        if (d == null || d.Length < 12) return null;
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > d.Length) return null;
                var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                if (tag == "head") head = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 10 > d.Length) return null;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
            int asc = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4));
            int desc = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6));
            int gap = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 8));
            return (upem, asc, desc, gap);
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    public override string ToString() => Name;
}
