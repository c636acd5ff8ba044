/*
 * Plays starts of the client against a prepared server folder and checks where the launch check
 * ends: in the game, at a download offer or at the forced-update panel. Each test first shapes the
 * content, the server's files or the persistent folder through its UpdateWorld and only then calls
 * Start, because the client opens the Check scene while it is constructed. The test then drives
 * the frames itself with RunUntil, Step or a click, so it can check the state between two stages.
 * What one client leaves in the persistent folder is what the next one over the same world finds.
 */
using Pack.Tool;
using Pagoda.Engine.Platform;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The update flow from a player's seat: the real packer and publisher, the dev resource
/// server on loopback, and the client's "Check" scene run headless in this process with its
/// own persistent folder, one client start after another. Outcomes are read from the
/// client's log, the files it leaves, and the server's access log.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no files or access log
    /// carry over between cases.
    /// </summary>
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The caller disposes the client, and does so before the next Start, since clients share the
    /// static Application paths and the SceneManager.
    /// </summary>
    private UpdateClient Start() => new(_world);

    [Fact]
    public void A_fresh_install_equal_to_the_server_starts_the_game_without_downloading()
    {
        _world.Publish("1.0.0");
        using var client = Start();
        Assert.True(client.RunUntil(() => client.InGame), "did not reach the game scene");
        // One request in all: with equal versions the client reads the version file and does not
        // even fetch the server's list.
        Assert.Equal(["/app_ver_info.txt"], _world.Server.AccessLog.Select(e => e.Path));
        Assert.False(Directory.Exists(_world.ResFolder));
        Assert.True(client.Host.Logged("----进入游戏----"));
    }

    [Fact]
    public void An_update_downloads_exactly_the_changed_files_after_the_confirmation_and_installs_the_list()
    {
        // 1.0.1 changes the sound bundle, so the client holds a downloaded copy of it afterwards.
        _world.Publish("1.0.0", updateType: 0);
        File.WriteAllBytes(Path.Combine(_world.Content, "Sound", "UI", "click.wav"), File.ReadAllBytes(Path.Combine(_world.Content, "Sound", "UI", "click.wav")).Concat(new byte[64]).ToArray());
        _world.Publish("1.0.1");
        // The block ends the first client before 1.0.2 is published, leaving its downloaded sound
        // bundle and installed list for the second one to start from.
        using (var first = Start())
        {
            Assert.True(first.RunUntil(() => first.ShowsDownloadPanel));
            first.ConfirmDownload();
            Assert.True(first.RunUntil(() => first.InGame));
        }
        Assert.True(File.Exists(Path.Combine(_world.ResFolder, "ab", "sound", "ui.ab")));

        // 1.0.2: one asset changed, one folder (its bundle) removed; two files differ (the bundle and the manifest).
        _world.WriteContent("Data/Text/intro.txt", "A new introduction for 1.0.2.");
        _world.DeleteContent("Sound");
        _world.Publish("1.0.2");
        // The removed sound bundle does not count as a change here. Ordinal order puts "Res"
        // before "ab" because capitals sort first.
        var changed = UpdateWorld.Changed(_world.ServerList("1.0.1"), _world.ServerList("1.0.2"));
        Assert.Equal(["Res", "ab/data/text.ab"], changed.Select(e => e.path).Order(StringComparer.Ordinal));
        // Drops the first client's requests, so the checks below see only those of the second.
        _world.Server.ClearAccessLog();

        using var client = Start();
        Assert.True(client.RunUntil(() => client.ShowsDownloadPanel), "no download offer");
        var bytes = changed.Sum(e => e.length);
        Assert.True(client.Host.Logged("===需要下载大小为======" + bytes));
        // The whole text is compared: an update this small is under 20 MiB, so no Wi-Fi advice
        // follows the size.
        Assert.Equal("本次更新有" + LaunchHelper.SizeToStringMB(bytes), client.Launch.checkUI!.sizeText!.Value);
        // The removed bundle is gone before anything is downloaded; nothing is fetched before the confirmation.
        Assert.False(File.Exists(Path.Combine(_world.ResFolder, "ab", "sound", "ui.ab")));
        // Thirty more frames give a download that starts too early the chance to show up in the
        // log. The manifest "Res" has no .ab ending, so it is checked by its path.
        client.Host.Step(30);
        Assert.DoesNotContain(_world.Server.AccessLog, e => e.Path.EndsWith(".ab", StringComparison.Ordinal) || e.Path == "/1.0.2/Res");

        client.ConfirmDownload();
        // The click has already run three frames, so the title must be hidden by now, without
        // further waiting.
        Assert.False(client.Launch.checkUI!.title!.ActiveSelf);
        Assert.True(client.RunUntil(() => client.InGame), "did not reach the game scene");
        // The list lies in the version's folder too but was fetched for the comparison, so it is
        // left out; the version file sits at the root and fails the prefix test.
        var fetched = _world.Server.AccessLog.Where(e => e.Path.StartsWith("/1.0.2/", StringComparison.Ordinal) && !e.Path.EndsWith("res_list_all.txt", StringComparison.Ordinal));
        Assert.Equal(["/1.0.2/Res", "/1.0.2/ab/data/text.ab"], fetched.Select(e => e.Path).Order(StringComparer.Ordinal));
        foreach (var e in changed)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_world.Root, "1.0.2", e.path)), File.ReadAllBytes(Path.Combine(_world.ResFolder, e.path)));
        Assert.Equal(_world.ServerListText("1.0.2"), File.ReadAllText(Path.Combine(_world.ResFolder, "res_list_all.txt")));
        // The record of finished files lets an interrupted download resume. Once the new list is
        // installed it has to be gone.
        Assert.DoesNotContain(CheckManager.DOWN_FINISH_KEY, _world.PrefsText);
        Assert.True(client.Host.Logged("=====下载完成====="));
    }

    [Fact]
    public void A_file_served_with_a_wrong_MD5_is_refused_and_fetched_again_after_the_pause()
    {
        _world.WriteContent("Data/Text/intro.txt", "changed");
        _world.Publish("1.0.1");
        var onServer = Path.Combine(_world.Root, "1.0.1", "ab", "data", "text.ab");
        var good = File.ReadAllBytes(onServer);
        var bad = (byte[])good.Clone();
        // Flipping bits in the last byte keeps the length, so only the MD5 can tell the file is
        // wrong.
        bad[^1] ^= 0x5a;
        File.WriteAllBytes(onServer, bad);
        // The first request puts the good bytes back, so the retry succeeds. The count of two
        // below relies on the bad bytes having been read for the first answer before this write.
        _world.Server.Requested += e => { if (e.Path == "/1.0.1/ab/data/text.ab") File.WriteAllBytes(onServer, good); };
        using var client = Start();
        Assert.True(client.RunUntil(() => client.ShowsDownloadPanel));
        client.ConfirmDownload();
        Assert.True(client.RunUntil(() => client.InGame));
        Assert.True(client.Host.Logged("downloaded file refused: ab/data/text.ab: md5 "));
        Assert.True(client.Host.Logged("next download run in 1 s"));
        Assert.Equal(2, _world.Served("1.0.1/ab/data/text.ab"));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(_world.ResFolder, "ab", "data", "text.ab")));
    }

    [Fact]
    public void A_list_entry_that_climbs_out_of_the_resource_folder_is_refused_and_nothing_is_written_outside()
    {
        _world.WriteContent("Data/Text/intro.txt", "changed");
        _world.Publish("1.0.1");
        var listFile = Path.Combine(_world.Root, "1.0.1", "res_list_all.txt");
        var list = PackJson.Read<ResListConfig>(File.ReadAllText(listFile))!;
        var evil = "written by a hostile list"u8.ToArray();
        // The file really exists on the server and its entry carries the right MD5 and length, so
        // the path is the only ground for refusing it.
        File.WriteAllBytes(Path.Combine(_world.Root, "escape.txt"), evil);
        list.res_list!.Add(new ResItemConfig { path = "../escape.txt", md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(evil)), length = evil.Length });
        File.WriteAllText(listFile, PackJson.Write(list));
        using var client = Start();
        Assert.True(client.RunUntil(() => client.ShowsDownloadPanel));
        client.ConfirmDownload();
        // Waiting for a second refusal lets the flow go on past the first, so the checks below see
        // more than the moment right after it.
        Assert.True(client.RunUntil(() => client.Host.LogCount("refused resource path outside the resource folder: ../escape.txt") >= 2));
        Assert.Equal(JumpScene.CheckSceneName, client.Scene);
        // Seen from the Res folder, "../escape.txt" would land here, directly in the persistent
        // folder.
        Assert.False(File.Exists(Path.Combine(_world.Persistent, "escape.txt")));
        // Only the preferences file may lie outside Res. The separator in the prefix keeps a
        // sibling such as "Res2" from passing as Res.
        Assert.DoesNotContain(Directory.GetFiles(_world.Persistent, "*", SearchOption.AllDirectories),
            f => !Path.GetRelativePath(_world.Persistent, f).StartsWith("Res" + Path.DirectorySeparatorChar, StringComparison.Ordinal) && Path.GetFileName(f) != Preferences.FileName);
        Assert.DoesNotContain(_world.Server.AccessLog, e => e.Path.Contains("escape", StringComparison.Ordinal));
        // The bad entry does not hold back the others: the changed text bundle still arrives.
        Assert.True(File.Exists(Path.Combine(_world.ResFolder, "ab", "data", "text.ab")));
    }

    [Fact]
    public void A_version_file_that_is_not_JSON_starts_the_game_with_the_local_list()
    {
        // The request finds a file, so it is the JSON parsing that fails, not the download.
        File.WriteAllText(Path.Combine(_world.Root, "app_ver_info.txt"), "<html><body>502 Bad Gateway</body></html>");
        using var client = Start();
        Assert.True(client.RunUntil(() => client.InGame));
        Assert.True(client.Host.Logged("version file is not valid JSON; treated as missing"));
        Assert.True(client.Host.Logged("=========不用覆盖安装===3=="));
    }

    [Fact]
    public void Without_a_packaged_list_the_game_scene_loads_at_once()
    {
        // The folder is emptied but still exists, so what the client misses is the list, not the
        // folder.
        Directory.Delete(_world.Packaged, true);
        Directory.CreateDirectory(_world.Packaged);
        using var client = Start();
        // Two frames suffice because no answer from the server is awaited; RunUntil would hide a
        // delay.
        client.Host.Step(2);
        Assert.True(client.InGame);
        Assert.True(client.Host.Logged("没找到版本信息文件"));
        Assert.Empty(_world.Server.AccessLog);
    }

    [Fact]
    public void A_newer_package_installed_over_older_downloads_deletes_the_resource_folder()
    {
        _world.Pack("1.1.0");
        _world.Publish("1.1.0");
        Directory.CreateDirectory(Path.Combine(_world.ResFolder, "ab", "data"));
        File.WriteAllText(Path.Combine(_world.ResFolder, "ab", "data", "text.ab"), "an old download");
        // The entries stay those of the 1.1.0 package; only the version is set back, so 1.0.3
        // against 1.1.0 is what marks the downloads as older.
        var installed = _world.PackagedList;
        installed.version = "1.0.3";
        File.WriteAllText(Path.Combine(_world.ResFolder, "res_list_all.txt"), PackJson.Write(installed));
        using var client = Start();
        Assert.True(client.RunUntil(() => client.InGame));
        Assert.True(client.Host.Logged("==========覆盖安装==1==="));
        Assert.False(Directory.Exists(_world.ResFolder));
    }

    [Theory]
    [InlineData(1, null, "update")]
    [InlineData(11, "127.0.0.1", "update")]
    [InlineData(11, "10.1.2.3", "game")]
    [InlineData(1, "127.0.0.1", "game")]
    public void The_white_list_and_the_update_type_pick_the_offer(int updateType, string? whitelisted, string outcome)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL");
        Environment.SetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL", _world.BaseUrl + "ip.txt");
        try
        {
            _world.WriteContent("Data/Text/intro.txt", "changed");
            _world.Publish("1.0.1", updateType, whitelisted == null ? null : [whitelisted]);
            using var client = Start();
            Assert.True(client.RunUntil(() => client.InGame || client.ShowsDownloadPanel));
            Assert.Equal(outcome, client.InGame ? "game" : "update");
            // A client that gets no offer goes into the game without having asked for the new
            // version's list.
            Assert.Equal(outcome == "update" ? 1 : 0, _world.Served("1.0.1/res_list_all.txt"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL", old);
        }
    }

    [Theory]
    [InlineData("https://example.test/pagoda/download", true)]
    [InlineData("javascript:alert(1)", false)]
    public void A_forced_update_shows_its_panel_stays_there_and_opens_only_web_pages(string page, bool opened)
    {
        var vt = new VersionTemplate { versions = [new Pack.Tool.Version { versionCode = "2.0.0", updateType = 2, url = page }] };
        // Nothing is published in this test, so the folder is created if it is missing.
        Directory.CreateDirectory(_world.Root);
        File.WriteAllText(Path.Combine(_world.Root, "app_ver_info.txt"), PackJson.Write(vt));
        using var client = Start();
        Assert.True(client.RunUntil(() => client.ShowsForcePanel));
        client.Host.RunFor(2);
        Assert.Equal(JumpScene.CheckSceneName, client.Scene);
        Assert.True(client.ShowsForcePanel);
        Assert.False(client.Launch.checkUI!.GameObject.ActiveSelf);
        Assert.False(client.Launch.errorUI!.GameObject.ActiveSelf);
        client.Click(client.Launch.forceUI!.contentBtn!.GameObject);
        // The host records opened addresses, so the list shows what the click led to: the page
        // itself, or nothing for the javascript: address.
        Assert.Equal(opened ? [page] : [], client.Host.OpenedUrls);
        Assert.Equal(!opened, client.Host.Logged("OpenUrl refused a URL that is not http or https"));
        Assert.False(client.Host.Logged("----进入游戏----"));
    }
}
