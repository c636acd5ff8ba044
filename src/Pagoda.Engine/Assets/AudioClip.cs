using System.Buffers.Binary;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// An encoded sound (WAV, Ogg Vorbis, MP3, FLAC) as the file held it; the audio backend
/// decodes it when it is first played. WAV headers are read here for length and format.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = format.TrimStart('.').ToLowerInvariant();
        if (Format == "wav") ReadWavHeader();
    }

    /// <summary>The encoded bytes (not a copy).</summary>
    public byte[] Data { get; }

    /// <summary>The container by file extension, lower case without the dot: "wav", "ogg", "mp3", "flac".</summary>
    public string Format { get; }

    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public long Samples { get; private set; }

    /// <summary>Length in seconds; 0 when the format's header is not read here.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The backend's decoded sound, kept with the clip (the backend owns its meaning).</summary>
    public object? BackendData { get; set; }

    private void ReadWavHeader()
    {
        var d = Data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8)) return;
        int pos = 12, bits = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            if (size < 0) return;
            if (id.SequenceEqual("fmt "u8) && pos + 24 <= d.Length)
            {
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(pos + 10)..]);
                Frequency = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8) && Channels > 0 && bits > 0)
            {
                long bytes = System.Math.Min(size, d.Length - pos - 8);
                Samples = bytes / (Channels * (bits / 8));
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
