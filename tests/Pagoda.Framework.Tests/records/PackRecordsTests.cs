/*
 * Pins down the JSON format of the pack records as PackJson reads and writes them. Reading tests
 * feed literal JSON and check number widths, defaults, rejected input and a byte order mark;
 * writing tests check key names and their order through Keys. The round trip joins both
 * directions. The tests share no state and touch no files.
 */
using System.Text.Json;
using Pack.Tool;
using Xunit;

namespace Pagoda.Framework.Tests.Records;

public class PackRecordsTests
{
    [Fact]
    public void Lengths_over_and_under_32_bits_fill_the_64_bit_field()
    {
        var list = PackJson.Read<ResListConfig>("""
            {"version":"1.0.12","res_list":[
              {"path":"ab/big.ab","length":5000000000},
              {"path":"ab/small.ab","length":12,"encodeType":2}]}
            """)!;
        // 5000000000 exceeds the 32-bit range; cut to 32 bits it would come out as 705032704.
        Assert.Equal(5_000_000_000L, list.res_list![0].length);
        Assert.Equal(12L, list.res_list[1].length);
        Assert.Equal(2, list.res_list[1].encodeType);
    }

    [Fact]
    public void Unknown_keys_are_skipped_and_missing_keys_keep_initial_values()
    {
        var list = PackJson.Read<ResListConfig>("""{"version":"2.0","extra":{"a":[1,2]},"Channel":"wrong case"}""")!;
        Assert.Equal("2.0", list.version);
        // Key matching is case-sensitive: "Channel" counts as an unknown key, so channel keeps its
        // initial empty string.
        Assert.Equal("", list.channel);
        Assert.Equal("", list.url);
        // This list starts as null, while the lists of VersionTemplate below start empty, so code
        // using a ResListConfig must allow for null.
        Assert.Null(list.res_list);

        var template = PackJson.Read<VersionTemplate>("{}")!;
        Assert.Null(template.maxVersion);
        Assert.Empty(template.ip_whitelist);
        Assert.Empty(template.versions);

        var item = PackJson.Read<ResItemConfig>("""{"path":"ab/x.ab","unknown":true}""")!;
        Assert.Equal(("", "", 0L, 0, false, ""), (item.md5, item.newPath, item.length, item.encodeType, item.isDown, item.time));
    }

    /// <summary>
    /// In turn: a quoted number, a number too large for a 32-bit field, a number for a flag, a
    /// number for a string, an object that is never closed, and text that is no JSON. No value is
    /// converted silently.
    /// </summary>
    [Theory]
    [InlineData("""{"res_list":[{"length":"12"}]}""")]
    [InlineData("""{"res_list":[{"encodeType":5000000000}]}""")]
    [InlineData("""{"res_list":[{"isDown":1}]}""")]
    [InlineData("""{"version":1}""")]
    [InlineData("""{"version":"1.0" """)]
    [InlineData("not json")]
    public void Wrong_kinds_and_invalid_text_throw(string json)
    {
        // ThrowsAny also accepts exception types derived from JsonException, which Throws would
        // refuse.
        Assert.ThrowsAny<JsonException>(() => PackJson.Read<ResListConfig>(json));
    }

    [Fact]
    public void Writer_emits_every_field_in_declared_order()
    {
        var item = new ResItemConfig { path = "ab/ui/a.ab", name = "a.ab", md5 = "d41d8cd98f00b204e9800998ecf8427e", length = 5_000_000_000L, encodeType = 4, isDown = true, newPath = "x/y" };
        using var doc = JsonDocument.Parse(PackJson.Write(item));
        // newName and time were not set on the item yet are expected here, so fields at their
        // defaults are written as well.
        Assert.Equal(["path", "name", "newName", "md5", "length", "encodeType", "time", "isDown", "newPath"],
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        // res_list is null in a new record, and its key must still appear.
        Assert.Equal(["version", "channel", "url", "modify_time", "res_list"],
            Keys(PackJson.Write(new ResListConfig())));
        Assert.Equal(["maxVersion", "open_ip_whitelist", "ip_whitelist", "versions"],
            Keys(PackJson.Write(new VersionTemplate())));
        Assert.Equal(["versionCode", "updateType", "url", "description"],
            Keys(PackJson.Write(new Pack.Tool.Version())));
        Assert.Equal(["version", "channel", "updateUrl", "openUrl", "listName", "isPkgConfusion"],
            Keys(PackJson.Write(new PackConfig())));
        Assert.Equal(["version", "finishList"], Keys(PackJson.Write(new DownFinish())));
    }

    /// <summary>
    /// Returns the top-level keys in the order they stand in the text. ToArray copies the names out
    /// before the document is disposed.
    /// </summary>
    private static string[] Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void DownFinish_round_trips_with_all_fields_and_non_ascii_text()
    {
        var record = new DownFinish
        {
            version = "1.0.3",
            finishList =
            [
                new ResItemConfig { path = "ab/ui/背包.ab", md5 = "00ff", length = 7, encodeType = 1, isDown = true, time = "t", newName = "n", newPath = "p" },
                new ResItemConfig { path = "lua/ui/login.ab", length = 5_000_000_000L },
            ],
        };
        var text = PackJson.Write(record);
        Assert.Contains("背包", text);
        // Reads from UTF-8 bytes, while most tests here pass a string.
        var back = PackJson.Read<DownFinish>(System.Text.Encoding.UTF8.GetBytes(text))!;
        // Comparing the two texts covers each written field at once, without needing equality on
        // the record classes.
        Assert.Equal(PackJson.Write(record), PackJson.Write(back));
        Assert.True(back.finishList[0].isDown);
    }

    [Fact]
    public void Version_template_reads_offers_in_order()
    {
        var t = PackJson.Read<VersionTemplate>("""
            {"maxVersion":"1.2","open_ip_whitelist":true,"ip_whitelist":["10.0.0.1"],
             "versions":[{"versionCode":"1.1","updateType":1,"url":"http://h/r/1.1/"},
                         {"versionCode":"1.2","updateType":12,"url":"http://h/app","description":"新版本"}]}
            """)!;
        Assert.True(t.open_ip_whitelist);
        Assert.Equal(["10.0.0.1"], t.ip_whitelist);
        // The order of the offers in the file must survive reading.
        Assert.Equal(["1.1", "1.2"], t.versions.Select(v => v.versionCode!).ToArray());
        Assert.Equal(12, t.versions[1].updateType);
        Assert.Equal("新版本", t.versions[1].description);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_skipped()
    {
        // These three bytes are the UTF-8 byte order mark. System.Text.Json's reader rejects them,
        // so they have to be dropped before parsing.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes("""{"isPkgConfusion":true}""")).ToArray();
        Assert.True(PackJson.Read<PackConfig>(bytes)!.isPkgConfusion);
    }
}
