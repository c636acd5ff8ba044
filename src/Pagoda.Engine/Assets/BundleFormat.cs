using System.Buffers.Binary;
using System.Text;

namespace Pagoda.Engine.Assets;

/// <summary>
/// The bundle container (<c>*.ab</c>). Little-endian:
/// <code>
/// "PGAB"  u16 format version  u16 reserved  u32 entry count  u32 header length (= start of the data)
/// u16 + UTF-8 bundle name
/// per entry: u16 + UTF-8 asset name, u8 + ASCII type name, u64 offset (from the file start), u64 length
/// the entries' bytes
/// </code>
/// Reading checks every field against the buffer, so a truncated or foreign file is refused
/// with a reason instead of yielding a half bundle.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "PGAB"u8;
    public const ushort Version = 1;
    private const int FixedHead = 16;

    /// <summary>Writes a container; entry order is kept, names must be unique. Deterministic for equal input.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string Name, string Type, ReadOnlyMemory<byte> Data)> entries)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        int headerLength = FixedHead + 2 + Utf8Length(bundleName, ushort.MaxValue, "bundle name");
        foreach (var e in entries)
        {
            if (!names.Add(e.Name)) throw new ArgumentException($"Bundle '{bundleName}' has two assets named '{e.Name}'.");
            if (e.Type.Length == 0 || e.Type.Length > byte.MaxValue || !Ascii.IsValid(e.Type))
                throw new ArgumentException($"Asset '{e.Name}' has an invalid type name '{e.Type}'.");
            headerLength += 2 + Utf8Length(e.Name, ushort.MaxValue, "asset name") + 1 + e.Type.Length + 16;
        }
        long total = headerLength;
        foreach (var e in entries) total += e.Data.Length;
        if (total > Array.MaxLength) throw new ArgumentException($"Bundle '{bundleName}' would exceed the largest buffer.");

        var buf = new byte[total];
        var span = buf.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)headerLength);
        int pos = FixedHead;
        pos += WriteString16(span[pos..], bundleName);
        long offset = headerLength;
        foreach (var e in entries)
        {
            pos += WriteString16(span[pos..], e.Name);
            span[pos++] = (byte)e.Type.Length;
            pos += Encoding.ASCII.GetBytes(e.Type, span[pos..]);
            BinaryPrimitives.WriteInt64LittleEndian(span[pos..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(span[(pos + 8)..], e.Data.Length);
            pos += 16;
            e.Data.Span.CopyTo(span[(int)offset..]);
            offset += e.Data.Length;
        }
        return buf;
    }

    /// <summary>Parses the table of a container; false with a reason when the bytes are not a whole container.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out string bundleName, out BundleEntry[] entries, out string error)
    {
        bundleName = "";
        entries = [];
        if (data.Length < FixedHead || !data[..4].SequenceEqual(Magic)) { error = "not a bundle (no PGAB header)"; return false; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) { error = $"unsupported bundle format version {version}"; return false; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        if (headerLength > data.Length || headerLength < FixedHead + 2) { error = "truncated bundle (header runs past the end)"; return false; }
        // Each entry takes at least 2 + 1 + 1 + 16 bytes of table, which bounds a forged count.
        if (count > (headerLength - FixedHead) / 20) { error = "corrupt bundle (entry count exceeds the table)"; return false; }
        var table = data[..(int)headerLength];
        int pos = FixedHead;
        if (!ReadString16(table, ref pos, out bundleName)) { error = "corrupt bundle (bad bundle name)"; return false; }
        var list = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            if (!ReadString16(table, ref pos, out var name)) { error = $"corrupt bundle (bad name of entry {i})"; return false; }
            if (pos >= table.Length) { error = $"corrupt bundle (entry {i} cut short)"; return false; }
            int typeLength = table[pos++];
            if (typeLength == 0 || pos + typeLength + 16 > table.Length) { error = $"corrupt bundle (entry {i} cut short)"; return false; }
            var type = Encoding.ASCII.GetString(table.Slice(pos, typeLength));
            pos += typeLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table[pos..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(table[(pos + 8)..]);
            pos += 16;
            if (offset < headerLength || length < 0 || offset > data.Length || length > data.Length - offset)
            {
                error = $"truncated bundle (asset '{name}' lies past the end)";
                return false;
            }
            list[i] = new BundleEntry(name, type, offset, length);
        }
        entries = list;
        error = "";
        return true;
    }

    private static int Utf8Length(string s, int max, string what)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > max) throw new ArgumentException($"The {what} '{s}' is longer than {max} bytes.");
        return n;
    }

    private static int WriteString16(Span<byte> dst, string s)
    {
        int n = Encoding.UTF8.GetBytes(s, dst[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(dst, (ushort)n);
        return 2 + n;
    }

    private static bool ReadString16(ReadOnlySpan<byte> src, ref int pos, out string s)
    {
        s = "";
        if (pos + 2 > src.Length) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(src[pos..]);
        if (pos + 2 + n > src.Length) return false;
        try { s = new UTF8Encoding(false, true).GetString(src.Slice(pos + 2, n)); }
        catch (DecoderFallbackException) { return false; }
        pos += 2 + n;
        return true;
    }
}
