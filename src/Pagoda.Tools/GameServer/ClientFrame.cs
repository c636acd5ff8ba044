using System.Buffers.Binary;

namespace Pagoda.Tools.GameServer;

/// <summary>
/// One client-to-server frame, cut by its 11-byte head (flag 0xE0 + padding, n + 8, message
/// number, key number, all big-endian) and deciphered with the OUT_KEY and the key number.
/// </summary>
public readonly record struct ClientFrame(int MsgId, int KeyNumber, byte[] Body)
{
    public const int HeadLength = 11;

    /// <summary>
    /// Checks a head. Returns null and the body length to read when it is sound, or the reason
    /// it is not. <paramref name="maxBody"/> bounds the enciphered body.
    /// </summary>
    public static string? CheckHead(ReadOnlySpan<byte> head, int maxBody, out int msgId, out int bodyLength, out int padding, out int keyNumber)
    {
        msgId = BinaryPrimitives.ReadInt32BigEndian(head[5..]);
        keyNumber = BinaryPrimitives.ReadUInt16BigEndian(head[9..]);
        int length = BinaryPrimitives.ReadInt32BigEndian(head[1..]);
        bodyLength = length - 8;
        padding = head[0] - 0xE0;
        if (padding is < 0 or > 15) return $"flag 0x{head[0]:X2} is not 0xE0 to 0xEF";
        if (length < 8 || bodyLength > maxBody) return $"length field {length} is outside 8 to {maxBody + 8}";
        if (bodyLength % 16 != 0) return $"enciphered body of {bodyLength} bytes is not whole 16-byte blocks";
        if (bodyLength == 0 && padding != 0) return $"padding {padding} without a body";
        if (keyNumber < 10000) return $"key number {keyNumber} is below 10000";
        return null;
    }

    /// <summary>Deciphers a body and strips its padding; the reason when the padding is not zeros.</summary>
    public static string? Open(byte[] sealedBody, int padding, string outKey, int keyNumber, out byte[] body)
    {
        body = [];
        if (sealedBody.Length == 0) return null;
        var plain = NetMgrHelper.Decrypt(sealedBody, NetMgrHelper.MessageKey(outKey, keyNumber));
        for (int i = plain.Length - padding; i < plain.Length; i++)
            if (plain[i] != 0) return "padding bytes are not zero: wrong key or not a client frame";
        body = plain[..^padding];
        return null;
    }
}
