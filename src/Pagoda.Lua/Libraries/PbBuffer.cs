namespace Pagoda.Lua.Libraries;

/// <summary>
/// The append-only byte buffer of the <c>pb</c> module (<c>pb.new_iostring()</c>): scripts
/// <c>write</c> encoded pieces, read ranges with <c>sub</c>, take <c>#buf</c> and
/// <c>tostring(buf)</c> (the bytes as a Lua string).
/// </summary>
public sealed class PbBuffer
{
    private byte[] _data = new byte[64];
    private int _length;

    public int Length => _length;

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + bytes.Length));
        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Bytes <paramref name="first"/>..<paramref name="last"/> as <c>string.sub</c> counts them (1-based, inclusive, negative from the end).</summary>
    public ReadOnlySpan<byte> Sub(long first, long last)
    {
        long n = _length;
        if (first < 0) first = Math.Max(n + first + 1, 1);
        else if (first == 0) first = 1;
        if (last < 0) last = n + last + 1;
        else if (last > n) last = n;
        if (first > last) return default;
        return _data.AsSpan((int)first - 1, (int)(last - first + 1));
    }

    public void Clear() => _length = 0;

    public byte[] ToArray() => Span.ToArray();
}
