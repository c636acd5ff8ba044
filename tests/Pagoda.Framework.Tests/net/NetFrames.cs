using System.Buffers.Binary;

namespace Pagoda.Framework.Tests.Net;

/// <summary>Builds server-to-client frames: 4-byte big-endian total length, then the payload.</summary>
internal static class NetFrames
{
    /// <summary>A frame of <paramref name="length"/> bytes whose payload bytes count up from <paramref name="seed"/>.</summary>
    public static byte[] Frame(int length, int seed = 0)
    {
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        for (int i = 4; i < length; i++) frame[i] = (byte)(seed + i);
        return frame;
    }

    /// <summary>A frame carrying a message number and a body.</summary>
    public static byte[] Message(int msgId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame.AsSpan(8));
        return frame;
    }

    public static byte[] Concat(IEnumerable<byte[]> parts) => parts.SelectMany(p => p).ToArray();
}
