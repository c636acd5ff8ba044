/*
 * Checks how the pack configuration decides which packaged resource list is read, and how an entry
 * is found in that list. Each test writes config and list files under the test host's folders,
 * then calls PackConfigHelper, whose IS_ENCRYPT flag shows the mode it settled on. A missing or
 * empty config means plain packs.
 */
using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Packing;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the Application
/// paths and the helper's mode are static.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class PackConfigHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public PackConfigHelperTests() => PackTestEnv.UseAppSettings();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_pack_config_packs_are_plain()
    {
        Assert.False(PackConfigHelper.GetPackConfig().isPkgConfusion);
        Assert.Null(PackConfigHelper.GetStreamingResList());
        Assert.False(PackConfigHelper.IS_ENCRYPT);
    }

    [Fact]
    public void An_empty_pack_config_asset_means_plain_packs()
    {
        Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Config"));
        File.WriteAllBytes(Path.Combine(Application.BuiltinPath, "Config", "pack_config.bytes"), []);
        Assert.Equal("", PackConfigHelper.GetPackConfig().version);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pack_config_switches_the_packaged_list(bool encrypted)
    {
        PackTestHelpers.WritePackConfig(encrypted);
        PackTestHelpers.WritePlainList(new ResItemConfig { path = "plain" });
        // Both lists are present with different entries, so the entry returned proves which file
        // was read.
        PackTestHelpers.WriteEncryptedList(new ResItemConfig { path = "enciphered" });
        var list = PackConfigHelper.GetStreamingResList()!;
        Assert.Equal(encrypted ? "enciphered" : "plain", list.res_list![0].path);
        Assert.Equal(encrypted, PackConfigHelper.IS_ENCRYPT);
    }

    [Fact]
    public void Entry_lookup_tries_the_ab_form_first_and_keeps_the_first_of_a_path()
    {
        PackTestHelpers.WritePlainList(
            new ResItemConfig { path = "ui/a.ab", md5 = "bare" },
            new ResItemConfig { path = "ab/ui/a.ab", md5 = "first" },
            new ResItemConfig { path = "ab/ui/a.ab", md5 = "second" },
            new ResItemConfig { path = "lua/x.ab", md5 = "lua" });
        // The bare path has an entry of its own, yet the one prefixed with ab/ wins, and of the
        // two with that prefix the earlier one counts. lua/x.ab has no prefixed form and falls
        // back to its bare path; a path with neither throws.
        Assert.Equal("first", PackConfigHelper.GetStreamingResItemByPath("ui/a.ab").md5);
        Assert.Equal("first", PackConfigHelper.GetStreamingResItemByPath("ab/ui/a.ab").md5);
        Assert.Equal("lua", PackConfigHelper.GetStreamingResItemByPath("lua/x.ab").md5);
        Assert.Throws<KeyNotFoundException>(() => PackConfigHelper.GetStreamingResItemByPath("none.ab"));
    }

    [Fact]
    public void A_damaged_enciphered_list_reads_as_no_list()
    {
        PackTestHelpers.WritePackConfig(encrypted: true);
        var full = Path.Combine(Application.PackagedDataPath, PackConfigHelper.NEW_RES_LISTNAME);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Thirteen zero bytes do not form a readable list. The failure is logged under the list's
        // name and answered with null, so callers see the same result as for a missing list.
        File.WriteAllBytes(full, new byte[13]);
        Assert.Null(PackConfigHelper.GetStreamingResList());
        Assert.True(_host.Logged(PackConfigHelper.NEW_RES_LISTNAME));
    }
}
