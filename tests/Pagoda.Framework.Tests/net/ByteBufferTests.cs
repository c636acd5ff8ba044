/*
 * Pins the byte layout of ByteBuffer by comparing what it writes with literal hex and reading it
 * back through a second buffer. Integers are little-endian, floats and doubles big-endian; strings
 * carry a two-byte count and byte arrays a four-byte one. A buffer built on an array only reads,
 * one built on nothing or null only writes, and after Close neither works. The tests share no
 * state.
 */
using Xunit;

namespace Pagoda.Framework.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Spaces only group the digits for the reader and are dropped before conversion.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Integers_are_little_endian_and_floats_big_endian()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        b.WriteShort(0x0102);
        b.WriteFloat(1.0f);
        // 1 becomes 01 00 00 00 and 0x0102 becomes 02 01, low byte first, while 1.0f, whose bits
        // are 3F800000, keeps its high byte first.
        Assert.Equal(Hex("01 00 00 00 02 01 3F 80 00 00"), b.ToBytes());
    }

    [Fact]
    public void Every_primitive_has_its_exact_encoding_and_reads_back()
    {
        var w = new ByteBuffer();
        w.WriteByte(0xFE);
        w.WriteInt(-2);
        w.WriteShort(0xFFFE);
        w.WriteLong(0x0102030405060708);
        w.WriteFloat(-2.5f);
        w.WriteDouble(1.0);
        w.WriteString("ab");
        w.WriteBytes([9, 8]);
        w.WriteBuffer([7]);
        var bytes = w.ToBytes();
        // WriteBytes and WriteBuffer give the same layout: 02000000 before 09 08, and 01000000
        // before 07.
        Assert.Equal(Hex("FE FEFFFFFF FEFF 0807060504030201 C0200000 3FF0000000000000 0200 6162 02000000 0908 01000000 07"), bytes);

        var r = new ByteBuffer(bytes);
        Assert.Equal(0xFE, r.ReadByte());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(0xFFFE, r.ReadShort());
        Assert.Equal(0x0102030405060708, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(1.0, r.ReadDouble());
        Assert.Equal("ab", r.ReadString());
        // This reads the count that WriteBytes put in front. ReadBuffer then takes no count of its
        // own and returns all seven remaining bytes, the second count among them.
        Assert.Equal(2, r.ReadInt());
        Assert.Equal(Hex("0908 01000000 07"), r.ReadBuffer());
    }

    [Fact]
    public void String_count_is_the_utf8_byte_count()
    {
        var b = new ByteBuffer();
        b.WriteString("宝塔塔");
        var bytes = b.ToBytes();
        // Three characters of three UTF-8 bytes each make 9, plus the two-byte count: 11.
        Assert.Equal(11, bytes.Length);
        Assert.Equal(new byte[] { 0x09, 0x00 }, bytes[..2]);
        Assert.Equal("宝塔塔", new ByteBuffer(bytes).ReadString());
    }

    [Fact]
    public void Empty_string_is_two_zero_bytes()
    {
        var b = new ByteBuffer();
        b.WriteString("");
        Assert.Equal(new byte[] { 0, 0 }, b.ToBytes());
        Assert.Equal("", new ByteBuffer(b.ToBytes()).ReadString());
    }

    /// <summary>
    /// The count is an unsigned 16-bit number, so 65,535 bytes is the longest string that fits.
    /// </summary>
    [Theory]
    [InlineData(65_535, true)]
    [InlineData(65_536, false)]
    [InlineData(100_000, false)]
    public void String_longer_than_the_count_can_hold_raises_and_writes_nothing(int utf8Bytes, bool fits)
    {
        var b = new ByteBuffer();
        // This byte shows whether a refused string left anything behind: it must still be alone in
        // the buffer, so the length has to be checked before the count is written.
        b.WriteByte(1);
        var text = new string('x', utf8Bytes);
        if (fits)
        {
            b.WriteString(text);
            Assert.Equal(1 + 2 + utf8Bytes, b.ToBytes().Length);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => b.WriteString(text));
            Assert.Equal(new byte[] { 1 }, b.ToBytes());
        }
    }

    [Fact]
    public void Multibyte_text_over_the_limit_is_refused_by_its_byte_count()
    {
        // 21,846 three-byte characters are 65,538 UTF-8 bytes, though far fewer characters.
        var b = new ByteBuffer();
        // 21,845 of these characters would be exactly 65,535 bytes, the most the count can hold;
        // one more passes it.
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('塔', 21_846)));
        Assert.Empty(b.ToBytes());
    }

    /// <summary>
    /// At the end of the data ReadBytes returns an empty array, whereas reads that need a fixed
    /// number of bytes throw.
    /// </summary>
    [Fact]
    public void Empty_reading_buffer()
    {
        Assert.Empty(new ByteBuffer([]).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([]).ReadInt());
    }

    /// <summary>
    /// Each row supplies one byte fewer than the read needs, for example 3 for the four-byte
    /// ReadInt.
    /// </summary>
    [Theory]
    [InlineData("ReadByte", 0)]
    [InlineData("ReadInt", 3)]
    [InlineData("ReadShort", 1)]
    [InlineData("ReadLong", 7)]
    [InlineData("ReadFloat", 3)]
    [InlineData("ReadDouble", 7)]
    public void Read_past_the_end_raises_and_leaves_the_cursor_at_the_end(string read, int available)
    {
        var b = new ByteBuffer(new byte[available]);
        // The method is found by name at run time, so renaming it breaks this test without a
        // compile error. Invoke wraps what the method throws, hence the check on InnerException.
        var method = typeof(ByteBuffer).GetMethod(read)!;
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => method.Invoke(b, null));
        Assert.IsType<EndOfStreamException>(e.InnerException);
        // A failed read still uses up the bytes that were there: after ReadInt on 3 bytes the
        // position is 3 and nothing is left.
        Assert.Equal(available, b.Position);
        Assert.Empty(b.ReadBytes());
    }

    [Fact]
    public void ReadBytes_returns_at_most_a_million_bytes_at_a_time()
    {
        var data = new byte[1_000_005];
        // Marks the final byte, so the second read proves that it carries on where the first
        // stopped and reaches the end.
        data[^1] = 0x55;
        var b = new ByteBuffer(data);
        Assert.Equal(1_000_000, b.ReadBytes().Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x55 }, b.ReadBytes());
    }

    [Fact]
    public void WriteBytes_writes_a_count_that_ReadBytes_does_not_read()
    {
        var b = new ByteBuffer();
        b.WriteBytes([0xA, 0xB, 0xC]);
        var bytes = b.ToBytes();
        Assert.Equal(Hex("03000000 0A0B0C"), bytes);
        // The reader gets all seven bytes, the count 03000000 included, so the two methods are not
        // a matching pair.
        Assert.Equal(bytes, new ByteBuffer(bytes).ReadBytes());
    }

    [Fact]
    public void ToBytes_copies_everything_written_so_far_each_time()
    {
        var b = new ByteBuffer();
        b.WriteInt(5);
        var first = b.ToBytes();
        Assert.Equal(first, b.ToBytes());
        // Changes only the returned copy. The next ToBytes must still start with 05, and writing
        // may go on after a ToBytes.
        first[0] = 99;
        b.WriteByte(6);
        Assert.Equal(Hex("05000000 06"), b.ToBytes());
    }

    [Fact]
    public void Short_string_count_returns_the_bytes_that_are_left()
    {
        // The count claims 5 bytes but 3 follow. Unlike the fixed-size reads, ReadString returns
        // what is there instead of throwing.
        var b = new ByteBuffer(Hex("0500 616263"));
        Assert.Equal("abc", b.ReadString());
        Assert.Empty(b.ReadBytes());
    }

    [Fact]
    public void Invalid_utf8_decodes_to_replacement_characters()
    {
        // FF can't occur in valid UTF-8, so it alone is replaced and its neighbours survive.
        Assert.Equal("a\uFFFDb", new ByteBuffer(Hex("0300 61FF62")).ReadString());
    }

    [Fact]
    public void ReadShort_is_the_unsigned_form_of_the_two_bytes()
    {
        // AB CD read low byte first is 0xCDAB, or 52,651, which a signed 16-bit value could not
        // hold.
        Assert.Equal((ushort)0xCDAB, new ByteBuffer(Hex("ABCD")).ReadShort());
    }

    [Fact]
    public void Modes_are_fixed_at_construction()
    {
        var reading = new ByteBuffer([1, 2, 3, 4]);
        Assert.Throws<InvalidOperationException>(() => reading.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => reading.ToBytes());
        Assert.Throws<InvalidOperationException>(() => reading.Flush());
        // A null array selects writing mode, the same as passing no argument.
        var writing = new ByteBuffer(null);
        Assert.Throws<InvalidOperationException>(() => writing.ReadByte());
        Assert.Throws<ArgumentNullException>(() => writing.WriteBytes(null!));
        // The refused null must not leave a count behind.
        Assert.Empty(writing.ToBytes());
    }

    [Fact]
    public void Reading_buffer_does_not_copy_its_array()
    {
        var data = new byte[] { 1, 0, 0, 0 };
        var b = new ByteBuffer(data);
        // Changing the array after construction shows in the read, so whoever passes an array must
        // leave it alone until reading is done.
        data[0] = 2;
        Assert.Equal(2, b.ReadInt());
    }

    [Fact]
    public void Closed_buffer_accepts_nothing()
    {
        var w = new ByteBuffer();
        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        var r = new ByteBuffer([1]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
    }

    [Fact]
    public void Script_constructor_takes_nothing_or_one_byte_string()
    {
        Assert.False(ByteBuffer.New().IsReading);
        // A single null argument counts as none and gives a writing buffer.
        Assert.False(ByteBuffer.New([null]).IsReading);
        Assert.Equal(7, ByteBuffer.New(new object?[] { new byte[] { 7 } }).ReadByte());
        foreach (var args in new[] { new object?[] { 1 }, new object?[] { new byte[1], new byte[1] }, new object?[] { "text" } })
            Assert.Equal("invalid arguments to ctor method: ByteBuffer.New", Assert.Throws<ArgumentException>(() => ByteBuffer.New(args)).Message);
    }

    [Fact]
    public void Slice_buffer_reads_only_its_range()
    {
        var frame = Convert.FromHexString("0000000A00000007ABCD");
        // Starts at offset 4 and spans 6 bytes: 00 00 00 07 AB CD. The little-endian read of the
        // first four gives 0x07000000.
        var b = new ByteBuffer(frame, 4, 6);
        Assert.Equal(0x07000000, b.ReadInt());
        Assert.Equal(new byte[] { 0xAB, 0xCD }, b.ReadBytes());
        // Position counts from the start of the slice; in the frame the cursor stands at 10.
        Assert.Equal(6, b.Position);
    }
}
