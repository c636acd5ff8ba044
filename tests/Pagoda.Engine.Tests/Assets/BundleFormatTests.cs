/*
 * Checks the bundle container by writing one in memory and reading it back, then by damaging
 * copies of it. Sample is the shared input: each test calls it for a fresh array, so overwriting
 * bytes in one cannot leak into another. The refusal tests expect TryRead to return false rather
 * than throw, while the writer reports a repeated name by an exception.
 */
using System.Text;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class BundleFormatTests
{
    /// <summary>
    /// Covers a non-ASCII text (塔 takes three UTF-8 bytes, so the entry is 9 bytes long), a
    /// zero-length entry and a second type.
    /// </summary>
    private static byte[] Sample() => BundleFormat.Write("ab/ui/login.ab",
    [
        ("readme.txt", "TextAsset", Encoding.UTF8.GetBytes("塔 tower")),
        ("empty.bytes", "TextAsset", Array.Empty<byte>()),
        ("gray.mat", "Material", Encoding.UTF8.GetBytes("{}")),
    ]);

    [Fact]
    public void Written_containers_read_back_with_names_types_and_bytes()
    {
        var data = Sample();
        Assert.True(BundleFormat.TryRead(data, out var name, out var entries, out var error), error);
        Assert.Equal("ab/ui/login.ab", name);
        Assert.Equal(["readme.txt", "empty.bytes", "gray.mat"], entries.Select(e => e.Name).ToArray());
        Assert.Equal(["TextAsset", "TextAsset", "Material"], entries.Select(e => e.Type).ToArray());
        Assert.Equal("塔 tower", Encoding.UTF8.GetString(data.AsSpan((int)entries[0].Offset, (int)entries[0].Length)));
        Assert.Equal(0, entries[1].Length);
        // Two writes of the same entries must give identical bytes, so nothing that varies by run
        // may enter the container.
        Assert.Equal(data, Sample());
    }

    public static TheoryData<string, int> Damaged => new()
    {
        { "empty", 0 },
        { "magic only", 4 },
        { "head only", 16 },
        { "cut in the table", 40 },
        { "cut in the data", -3 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Truncated_containers_are_refused_with_a_reason(string damage, int keep)
    {
        var data = Sample();
        // A negative keep counts from the end: -3 drops the last three bytes, while 40 keeps the
        // first forty.
        var cut = keep >= 0 ? data[..keep] : data[..^(-keep)];
        Assert.False(BundleFormat.TryRead(cut, out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error), damage);
    }

    [Fact]
    public void Foreign_and_forged_bytes_are_refused()
    {
        Assert.False(BundleFormat.TryRead("PK\x03\x04 not a bundle at all"u8, out _, out _, out var e1));
        Assert.Contains("not a bundle", e1);

        var forged = Sample();
        // Puts a huge value over the four bytes at offset 8; reading must still end in a plain
        // refusal.
        BitConverter.GetBytes(int.MaxValue).CopyTo(forged, 8);
        Assert.False(BundleFormat.TryRead(forged, out _, out _, out _));

        var version = Sample();
        version[4] = 9;
        Assert.False(BundleFormat.TryRead(version, out _, out _, out var e3));
        Assert.Contains("version", e3);
    }

    [Fact]
    public void Duplicate_asset_names_are_refused_when_writing()
    {
        Assert.Throws<ArgumentException>(() => BundleFormat.Write("b", [("a.txt", "TextAsset", new byte[1]), ("a.txt", "TextAsset", new byte[1])]));
    }
}
