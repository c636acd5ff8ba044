using System.Buffers.Binary;

/// <summary>
/// Messages waiting for the main thread, in arrival order, stored without an object per
/// message: small bodies are copied one after another into shared chunks, larger ones (and
/// inflated ones) kept as their own arrays. A message is handed out as the array, the range of
/// its reading buffer and the buffer's starting cursor; the caller makes the buffer. Chunks are
/// never written again once handed out, so a buffer kept by a listener stays as it was.
/// One writer, then one reader: the channel fills one instance under its lock while the main
/// thread drains the other, and they swap.
/// </summary>
internal sealed class ReceivedMessages
{
    private const int ChunkBytes = 32 * 1024;
    // Head of a record in a chunk: number, length, starting cursor.
    private const int RecordHead = 12;
    /// <summary>Bodies up to this size share chunks; larger ones are copied into their own array.</summary>
    public const int MaxSharedBytes = 4 * 1024;

    private readonly List<byte[]> chunks = [];
    private readonly List<int> chunkUsed = [];
    private readonly Queue<(byte[] Bytes, int Cursor)> ownArrays = new();
    private byte[]? current;
    private int used;
    private int readChunk;
    private int readAt;

    public int Count { get; private set; }

    /// <summary>Adds a message whose reading buffer covers <paramref name="bytes"/> with its cursor at <paramref name="cursor"/>.</summary>
    public void Add(int msgId, ReadOnlySpan<byte> bytes, int cursor)
    {
        if (bytes.Length > MaxSharedBytes)
        {
            Add(msgId, bytes.ToArray(), cursor);
            return;
        }
        var chunk = Room(RecordHead + bytes.Length);
        var head = chunk.AsSpan(used);
        BinaryPrimitives.WriteInt32LittleEndian(head, msgId);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], cursor);
        bytes.CopyTo(head[RecordHead..]);
        used += RecordHead + bytes.Length;
        Count++;
    }

    /// <summary>Adds a message whose reading buffer is the whole of <paramref name="bytes"/> (kept, not copied).</summary>
    public void Add(int msgId, byte[] bytes, int cursor)
    {
        var chunk = Room(RecordHead);
        var head = chunk.AsSpan(used);
        BinaryPrimitives.WriteInt32LittleEndian(head, msgId);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], -1);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], cursor);
        used += RecordHead;
        ownArrays.Enqueue((bytes, cursor));
        Count++;
    }

    /// <summary>The oldest message not taken yet, or false when all are taken.</summary>
    public bool TryTake(out int msgId, out byte[] array, out int offset, out int count, out int cursor)
    {
        while (readChunk < chunks.Count)
        {
            var chunk = chunks[readChunk];
            int limit = readChunk == chunks.Count - 1 ? used : chunkUsed[readChunk];
            if (readAt >= limit)
            {
                readChunk++;
                readAt = 0;
                continue;
            }
            var head = chunk.AsSpan(readAt);
            msgId = BinaryPrimitives.ReadInt32LittleEndian(head);
            count = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            cursor = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            readAt += RecordHead;
            if (count < 0)
            {
                (array, _) = ownArrays.Dequeue();
                offset = 0;
                count = array.Length;
            }
            else
            {
                array = chunk;
                offset = readAt;
                readAt += count;
            }
            // The last one taken empties the store at once, so it can be filled afresh.
            if (--Count == 0) Reset();
            return true;
        }
        Reset();
        msgId = offset = count = cursor = 0;
        array = [];
        return false;
    }

    // Taken chunks are dropped, not reused: buffers handed out may still read them.
    private void Reset()
    {
        chunks.Clear();
        chunkUsed.Clear();
        ownArrays.Clear();
        current = null;
        used = 0;
        readChunk = 0;
        readAt = 0;
        Count = 0;
    }

    private byte[] Room(int bytes)
    {
        if (current == null || ChunkBytes - used < bytes)
        {
            if (current != null) chunkUsed.Add(used);
            current = new byte[ChunkBytes];
            chunks.Add(current);
            used = 0;
        }
        return current;
    }
}
