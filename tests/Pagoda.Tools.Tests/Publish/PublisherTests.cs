/*
 * Runs the publish command on a small temp content folder and checks what appears under the root:
 * a folder for a published version with its resource list and files, and one version file that
 * gathers the offers. The constructor selects the app's settings and writes the content before a
 * test publishes. Write can alter that content between runs, and VersionFile reads the offers from
 * disk again on each call, so assertions see the latest publish.
 */
using System.Security.Cryptography;
using Pack.Tool;
using Pagoda.Tools.Publish;
using Xunit;

namespace Pagoda.Tools.Tests.Publish;

/// <summary>
/// Settings are process-wide state, so these tests join the collection that runs without parallel
/// tests.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class PublisherTests : IDisposable
{
    private const string Base = "http://res.example.test/game/";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pagoda-pub-" + Guid.NewGuid().ToString("N")[..8]);
    private string Content => Path.Combine(_dir, "content");
    private string Root => Path.Combine(_dir, "root");

    public PublisherTests()
    {
        PackTestEnv.UseAppSettings();
        Write("UI/Login/title.txt", "登录");
        Write("Data/Text/intro.txt", "intro");
    }

    /// <summary>
    /// Needs no existence check, because the constructor has already written content below this
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private void Write(string rel, string text)
    {
        var full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private VersionTemplate VersionFile() => PackJson.Read<VersionTemplate>(File.ReadAllText(Path.Combine(Root, "app_ver_info.txt")))!;

    [Fact]
    public void A_version_folder_holds_its_list_and_files_and_the_version_file_offers_it()
    {
        // The leading "publish" word is optional: other tests pass the same options without it.
        Assert.Equal(0, PublishCommand.Run(["publish", Content, "--root", Root, "--version", "1.0.1", "--base-url", Base]));
        var folder = Path.Combine(Root, "1.0.1");
        var list = PackJson.Read<ResListConfig>(File.ReadAllText(Path.Combine(folder, "res_list_all.txt")))!;
        Assert.Equal("1.0.1", list.version);
        // The list points back to the shared version file at the base URL, while the offer below
        // points to the version's own folder.
        Assert.Equal(Base + "app_ver_info.txt", list.url);
        Assert.Contains(list.res_list!, e => e.path == "ab/ui/login.ab");
        Assert.Contains(list.res_list!, e => e.path == "Res");
        foreach (var e in list.res_list!)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, e.path));
            // Length and lower-case hex MD5 are recomputed from the published file, so each list
            // entry must describe the bytes on disk.
            Assert.Equal((e.length, e.md5), (bytes.LongLength, Convert.ToHexStringLower(MD5.HashData(bytes))));
        }
        var offer = Assert.Single(VersionFile().versions);
        Assert.Equal(("1.0.1", 1, Base + "1.0.1/"), (offer.versionCode, offer.updateType, offer.url));
        Assert.EndsWith("/", offer.url);
        Assert.Equal("1.0.1", VersionFile().maxVersion);
        // A finished publish leaves no entry in the root whose name starts with a dot.
        Assert.Empty(Directory.GetFileSystemEntries(Root, ".*"));
    }

    [Fact]
    public void Newer_offers_come_first_and_the_same_version_and_audience_is_replaced()
    {
        Assert.Equal(0, PublishCommand.Run([Content, "--root", Root, "--version", "1.0.1", "--base-url", Base]));
        Write("UI/Login/title.txt", "登录 2");
        Assert.Equal(0, PublishCommand.Run([Content, "--root", Root, "--version", "1.0.2", "--base-url", Base, "--update-type", "11", "--whitelist", "10.0.0.7, 203.0.113.9"]));
        // Order follows the latest publish, not the version number: [1.0.2:11, 1.0.1:1] becomes
        // [1.0.1:1, 1.0.2:11], as the old 1.0.1 offer of type 1 is dropped and the new one goes in
        // front.
        Assert.Equal(0, PublishCommand.Run([Content, "--root", Root, "--version", "1.0.1", "--base-url", Base]));
        // Type 2 offers a page instead of files, so it takes no base URL, and no version folder is
        // made.
        Assert.Equal(0, PublishCommand.Run([Content, "--root", Root, "--version", "2.0.0", "--update-type", "2", "--page-url", "https://example.test/app"]));
        var vt = VersionFile();
        Assert.Equal(["2.0.0:2", "1.0.1:1", "1.0.2:11"], vt.versions.Select(v => v.versionCode + ":" + v.updateType));
        Assert.Equal("https://example.test/app", vt.versions[0].url);
        Assert.False(Directory.Exists(Path.Combine(Root, "2.0.0")));
        Assert.True(vt.open_ip_whitelist);
        // The blank after the comma is trimmed, and the list has survived two publishes that did
        // not pass --whitelist.
        Assert.Equal(["10.0.0.7", "203.0.113.9"], vt.ip_whitelist);
        Assert.Equal("2.0.0", vt.maxVersion);
        // The white-list stays until it is set again; an empty one turns it off.
        Assert.Equal(0, PublishCommand.Run([Content, "--root", Root, "--version", "1.0.3", "--base-url", Base, "--whitelist", ""]));
        Assert.False(VersionFile().open_ip_whitelist);
    }

    [Theory]
    [InlineData("--version", "1.x")]
    [InlineData("--base-url", "ftp://host/")]
    [InlineData("--page-url", "javascript:alert(1)")]
    public void Bad_values_are_refused_and_nothing_is_offered(string option, string value)
    {
        var args = new List<string> { Content, "--root", Root, "--version", "1.0.1", "--base-url", Base, "--update-type", option == "--page-url" ? "2" : "1" };
        int at = args.IndexOf(option);
        // An option already in the list has its value overwritten; --page-url is absent (index
        // -1), so it is appended, with update type 2 set above so that the page address is used.
        if (at >= 0) args[at + 1] = value; else args.AddRange([option, value]);
        Assert.Equal(1, PublishCommand.Run(args.ToArray()));
        // A refused value gives exit code 1 and must be caught before the version file is written.
        Assert.False(File.Exists(Path.Combine(Root, "app_ver_info.txt")));
    }

    /// <summary>
    /// Leaving out --root and --base-url gives code 2, distinct from the 1 returned for a bad
    /// value.
    /// </summary>
    [Fact]
    public void Missing_arguments_are_usage_errors() =>
        Assert.Equal(2, PublishCommand.Run(["publish", Content, "--version", "1.0.1"]));
}
