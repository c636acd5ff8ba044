/*
 * Runs the whole update check against a local HTTP server: choosing between the packaged and the
 * installed list, picking an offer, comparing lists, downloading, and resuming after an
 * interruption. A test writes the packaged, installed and server files first, then calls RunCheck,
 * which starts Init and waits for one of four outcomes stored by the callbacks. If that outcome is
 * an update, Download or a direct StartUpdateFiles call plays the player's consent with the values
 * offered. Assertions then compare the callbacks, the server's access log, the host's log and the
 * files on disk.
 */
using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;
using Offer = Pack.Tool.Version;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because CheckManager,
/// its callbacks, Preferences and the Application paths are shared by the whole process.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class CheckManagerTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);
    private readonly EngineTestHost _host = new();
    private readonly UpdateServer _srv;
    private int _runGame;
    /// <summary>
    /// Stays null until an update is offered; then it holds the address, the total size in bytes
    /// and the files still to fetch.
    /// </summary>
    private (string Url, long Max, List<ResItemConfig> List)? _update;
    private Offer? _force, _optional;
    /// <summary>
    /// Every progress report in order, as total bytes and bytes done so far.
    /// </summary>
    private readonly List<(long Max, long Cur)> _progress = new();

    public CheckManagerTests()
    {
        // Settings, server and handlers are all in place before a test calls Init, because the
        // game can start inside Init itself and that call would otherwise be missed.
        PackTestEnv.UseAppSettings();
        _srv = new UpdateServer();
        CheckManager.runGameAction += () => _runGame++;
        CheckManager.updateAction += (u, m, l) => _update = (u, m, l);
        CheckManager.forceUpdateAction += v => _force = v;
        CheckManager.optionalUpdateAction += v => _optional = v;
        CheckManager.downProgress += (m, c) => _progress.Add((m, c));
    }

    /// <summary>
    /// The client is shut down before the server, so no request is left talking to a closed one.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _srv.Dispose();
    }

    /// <summary>
    /// Builds a path-to-bytes table from short texts; naming the same path twice throws.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params (string Path, string Text)[] files) =>
        files.ToDictionary(f => f.Path, f => UpdateServer.Bytes(f.Text));

    /// <summary>
    /// Where a downloaded file ends up, given its path in the resource list.
    /// </summary>
    private static string ResFile(string path) => Path.Combine(Application.PersistentDataPath, "Res", path);

    /// <summary>
    /// One outcome is enough. An offered update waits for consent, so _runGame is still 0 when this
    /// turns true through _update.
    /// </summary>
    private bool Decided() => _runGame > 0 || _update != null || _force != null || _optional != null;

    /// <summary>
    /// Init may decide at once or need several frames of network work; the wait covers both.
    /// </summary>
    private void RunCheck()
    {
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(Decided, s_wait), "the check came to no decision");
    }

    /// <summary>Confirms the offered download and runs until the game may start.</summary>
    private void Download()
    {
        // Valid only after RunCheck ended in an update; with any other outcome _update is null and
        // this line throws.
        var (url, max, list) = _update!.Value;
        CheckManager.Instance.StartUpdateFiles(url, max, list);
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait), "the download did not finish");
    }

    /// <summary>
    /// Parts compare as numbers, so 1.2.10 is newer than 1.2.9 although it sorts lower as text, and
    /// 2.0 beats 1.9.9 on the first part. A first version that is shorter is no error, but 1.0.5
    /// against 1.0 has a part without a counterpart and 1.x has a part that is no number: both log
    /// an error and count as not newer.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", true, false)]
    [InlineData("2.0", "1.9.9", true, false)]
    [InlineData("1.0", "1.0.5", false, false)]
    [InlineData("1.0.0", "1.0.0", false, false)]
    [InlineData("1.0.5", "1.0", false, true)]
    [InlineData("1.x", "1.0", false, true)]
    public void Versions_compare_part_by_part_and_errors_are_not_newer(string v1, string v2, bool newer, bool error)
    {
        Assert.Equal(newer, CheckManager.Instance.CompareVersion(v1, v2));
        Assert.Equal(error, _host.Logged("比较版本出错"));
        Assert.True(_host.Logged("------1----" + v1) && _host.Logged("------2----" + v2));
    }

    /// <summary>
    /// Calls Init directly and runs no frames, because the start has to happen within the call.
    /// </summary>
    [Fact]
    public void Without_a_packaged_list_the_game_starts_inside_Init()
    {
        CheckManager.Instance.Init();
        Assert.Equal(1, _runGame);
        Assert.True(_host.Logged("没找到版本信息文件"));
        Assert.True(_host.Logged("----进入游戏----"));
    }

    [Theory]
    [InlineData("1.1.0", "1.0.3", true, "==========覆盖安装==1===")]
    [InlineData("1.1.9", "1.2.0", false, "=========不用覆盖安装===2==")]
    public void A_newer_package_over_older_downloads_wipes_the_resource_folder(string packaged, string installed, bool wiped, string message)
    {
        _srv.WritePackaged(packaged, Files(("ab/a.ab", "packaged")));
        // The installed list carries its own version address, so the address the check asks for
        // reveals which list it chose.
        _srv.WriteInstalled(installed, Files(("ab/a.ab", "downloaded")), url: _srv.Server.BaseUrl + "installed_ver.txt");
        // Comes after WriteInstalled, since WriteAllText does not create the resource folder.
        File.WriteAllText(ResFile("marker.txt"), "x");
        RunCheck();
        // A wipe removes the folder itself and not only the listed files, so the marker goes too.
        Assert.Equal(!wiped, Directory.Exists(Path.Combine(Application.PersistentDataPath, "Res")));
        Assert.True(_host.Logged(message));
        // The chosen list names the version file the check asks for.
        Assert.True(_host.Logged("=====check url====" + _srv.Server.BaseUrl + (wiped ? "app_ver_info.txt" : "installed_ver.txt")));
        Assert.Equal(1, _runGame);
    }

    [Fact]
    public void Without_an_installed_list_the_packaged_one_is_used()
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a")));
        RunCheck();
        Assert.True(_host.Logged("=========不用覆盖安装===3=="));
        // No offers were written, so the version file named by the packaged list is missing; the
        // 404 shows that it was asked for and that the game starts regardless.
        Assert.Equal(1, _srv.Count("/app_ver_info.txt", 404));
    }

    // Offers as "type:version" in order; the device is 127.0.0.1 as the dev server's address page sees it.
    [Theory]
    [InlineData("5:1.0.1 1:1.0.2", false, "", "run")]
    [InlineData("1:1.0.1 11:1.0.2", true, "127.0.0.1", "update 1.0.2")]
    [InlineData("11:1.0.2 1:1.0.1", true, "10.9.8.7", "update 1.0.1")]
    [InlineData("11:1.0.2 1:1.0.1", false, "127.0.0.1", "update 1.0.1")]
    [InlineData("1:1.0.0", false, "", "run")]
    [InlineData("2:2.0.0 1:1.0.1", false, "", "force 2.0.0")]
    [InlineData("1:1.0.1 12:2.0.0", true, "127.0.0.1", "force 2.0.0")]
    [InlineData("3:2.0.0", false, "", "optional 2.0.0")]
    [InlineData("0:1.0.1 10:1.0.2 -1:1.0.3", false, "", "run")]
    [InlineData("14:1.0.1 1:1.0.2", true, "127.0.0.1", "run")]
    [InlineData("", false, "", "run")]
    public void The_first_offer_for_the_device_decides(string offers, bool open, string whitelisted, string expected)
    {
        // The first matching offer decides even if its type leads nowhere: "5:1.0.1 1:1.0.2" runs
        // the game instead of taking 1.0.2. While the whitelist is open, a listed device takes an
        // offer of type 11, 12 or 14 ahead of ordinary ones: "1:1.0.1 11:1.0.2" gives 1.0.2,
        // whereas an unlisted address or a closed list falls back to the type 1 offer.
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a")));
        // "11:1.0.2" splits into type 11 and version 1.0.2; an empty row yields no offers because
        // empty entries are removed.
        var list = offers.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(o => o.Split(':')).Select(p => _srv.Offer(p[1], int.Parse(p[0]))).ToArray();
        // Types 1 and 11 are resource offers and need files to download. -1 is left out, since -1
        // % 10 is -1 in C#. The content differs from the packaged file, so an accepted newer
        // version shows up as an update.
        foreach (var o in list.Where(o => o.updateType % 10 == 1)) _srv.WriteVersion(o.versionCode!, Files(("ab/a.ab", "new " + o.versionCode)));
        _srv.WriteOffers(open, whitelisted.Length > 0 ? [whitelisted] : [], list);
        RunCheck();
        // The version is the last segment of the address once the trailing slash is trimmed.
        var outcome = _runGame > 0 ? "run" : _update != null ? "update " + _update.Value.Url.TrimEnd('/').Split('/')[^1]
            : _force != null ? "force " + _force.versionCode : "optional " + _optional!.versionCode;
        Assert.Equal(expected, outcome);
        // A resource offer that is not newer starts the game without asking for the server's list.
        if (expected == "run") Assert.DoesNotContain(_srv.Server.AccessLog, e => e.Path.EndsWith("res_list_all.txt", StringComparison.Ordinal));
        if (_force != null) Assert.Equal(_srv.VersionUrl(_force.versionCode!), _force.url);
    }

    [Fact]
    public void An_unchanged_server_list_starts_the_game_then_says_so()
    {
        var files = Files(("ab/a.ab", "a"), ("lua/b.ab", "b"));
        // Both versions hold identical files, so the version number is the only difference and
        // there is nothing to fetch.
        _srv.WritePackaged("1.0.0", files);
        _srv.WriteVersion("1.0.1", files);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.1", 1));
        RunCheck();
        Assert.Equal(1, _runGame);
        Assert.Null(_update);
        var logs = _host.Logs.Select(l => l.Message).ToList();
        // The game has to start before the message is logged, hence the comparison of positions
        // and not just of presence.
        Assert.True(logs.IndexOf("----进入游戏----") < logs.IndexOf("====没有文件变更不用下载===不需要下载======"));
        // With no download the server's list is not installed either.
        Assert.False(File.Exists(ResFile("res_list_all.txt")));
    }

    [Fact]
    public void An_update_fetches_exactly_the_changed_files_deletes_the_unlisted_and_installs_the_list()
    {
        // The packaged files cover the cases: a.ab will change, b.ab stays the same, c.ab is
        // missing from the server's list, and d.ab exists only there.
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1"), ("ab/b.ab", "b1"), ("ab/c.ab", "c1")));
        // An older download of c.ab is put in place so that its deletion can be seen.
        Directory.CreateDirectory(Path.GetDirectoryName(ResFile("ab/c.ab"))!);
        File.WriteAllText(ResFile("ab/c.ab"), "c1");
        var serverFiles = Files(("ab/a.ab", "a2-changed"), ("ab/b.ab", "b1"), ("lua/d.ab", "d-new"));
        var listText = _srv.WriteVersion("1.0.2", serverFiles);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        RunCheck();

        var (url, max, list) = _update!.Value;
        Assert.Equal(_srv.VersionUrl("1.0.2"), url);
        Assert.Equal(["ab/a.ab", "lua/d.ab"], list.Select(e => e.path));
        // Only the two files to fetch count: 10 bytes for a.ab and 5 for d.ab make 15.
        Assert.Equal(serverFiles["ab/a.ab"].Length + serverFiles["lua/d.ab"].Length, max);
        // The unlisted file is gone as soon as the check ends, before the player has agreed to the
        // download.
        Assert.False(File.Exists(ResFile("ab/c.ab")));
        Assert.True(_host.Logged("===需要下载大小为======" + max));
        Assert.Equal(0, _runGame);

        Download();
        Assert.Equal(serverFiles["ab/a.ab"], File.ReadAllBytes(ResFile("ab/a.ab")));
        Assert.Equal(serverFiles["lua/d.ab"], File.ReadAllBytes(ResFile("lua/d.ab")));
        // b.ab matches its packaged copy, so it is neither requested nor written to the resource
        // folder.
        Assert.False(File.Exists(ResFile("ab/b.ab")));
        // The installed list must equal the server's text exactly, as the next check compares
        // against it.
        Assert.Equal(listText, File.ReadAllText(ResFile("res_list_all.txt")));
        Assert.Equal([(max, (long)serverFiles["ab/a.ab"].Length), (max, max)], _progress);
        Assert.Equal(1, _srv.Count("/1.0.2/ab/a.ab"));
        Assert.Equal(1, _srv.Count("/1.0.2/lua/d.ab"));
        Assert.Equal(0, _srv.Count("/1.0.2/ab/b.ab"));
        Assert.True(_host.Logged("=====下载完成====="));
        // One more frame before the record is looked for, first in memory and then in the
        // preferences file on disk.
        _host.Step();
        Assert.False(Preferences.HasKey(CheckManager.DOWN_FINISH_KEY));
        Assert.DoesNotContain(CheckManager.DOWN_FINISH_KEY, File.ReadAllText(Path.Combine(Application.PersistentDataPath, Preferences.FileName)));
        // No temporary file is left beside the written ones.
        Assert.Empty(Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "Res"), "*tmp*", SearchOption.AllDirectories));
        Assert.Equal(1, _runGame);
    }

    /// <summary>
    /// In both rows the file on disk already has the right bytes; only the version in the record
    /// decides whether it is skipped.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", true)]
    [InlineData("1.0.1", false)]
    public void A_file_recorded_for_the_same_version_counts_as_done(string recordVersion, bool counted)
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1"), ("ab/b.ab", "b1")));
        var serverFiles = Files(("ab/a.ab", "a2"), ("ab/b.ab", "b2-longer"));
        _srv.WriteVersion("1.0.2", serverFiles);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        Directory.CreateDirectory(Path.GetDirectoryName(ResFile("ab/a.ab"))!);
        File.WriteAllBytes(ResFile("ab/a.ab"), serverFiles["ab/a.ab"]);
        // Written before the check, as an interrupted download would leave it: a version and the
        // entries already finished.
        Preferences.SetString(CheckManager.DOWN_FINISH_KEY, PackJson.Write(new DownFinish { version = recordVersion, finishList = [UpdateServer.Item("ab/a.ab", serverFiles["ab/a.ab"])] }));
        RunCheck();

        var (_, max, list) = _update!.Value;
        // The total stays at 2 + 9 = 11 bytes in both rows. A counted file is not subtracted from
        // it but added to the starting progress, so curNum begins at 2 instead of 0.
        Assert.Equal(serverFiles.Values.Sum(b => b.Length), max);
        Assert.Equal(counted ? ["ab/b.ab"] : ["ab/a.ab", "ab/b.ab"], list.Select(e => e.path));
        Assert.Equal(counted ? serverFiles["ab/a.ab"].Length : 0, CheckManager.Instance.curNum);
        Download();
        // The first report already includes the recorded file; without it, the first report is
        // whichever of the files fetched side by side arrived first.
        if (counted) Assert.Equal(max, _progress[0].Cur);
        else Assert.Contains(_progress[0].Cur, serverFiles.Values.Select(b => (long)b.Length));
        Assert.Equal(counted ? 0 : 1, _srv.Count("/1.0.2/ab/a.ab"));
    }

    [Fact]
    public void A_failing_file_is_fetched_again_after_a_growing_pause_until_it_arrives()
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1")));
        var serverFiles = Files(("ab/a.ab", "a2"), ("ab/late.ab", "late"));
        _srv.WriteVersion("1.0.2", serverFiles);
        var late = Path.Combine(_srv.Root, "1.0.2", "ab", "late.ab");
        // Deleted after the version was written, so the list still names the file while the server
        // cannot supply it.
        File.Delete(late);
        int misses = 0;
        // The file appears on the server after its second 404.
        _srv.Server.Requested += e => { if (e.Path == "/1.0.2/ab/late.ab" && e.Status == 404 && ++misses == 2) File.WriteAllText(late, "late"); };
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        RunCheck();
        Download();

        Assert.Equal(2, _srv.Count("/1.0.2/ab/late.ab", 404));
        // Called without a status, Count gives 1 and so leaves out the two 404 answers: the third
        // request is the one that succeeded.
        Assert.Equal(1, _srv.Count("/1.0.2/ab/late.ab"));
        // The runs repeated for the missing file do not fetch a.ab again.
        Assert.Equal(1, _srv.Count("/1.0.2/ab/a.ab"));
        Assert.True(_host.Logged("下载异常：ab/late.ab，errInfo："));
        // The pause grows from one second after the first failed run to two after the second.
        Assert.True(_host.Logged("next download run in 1 s"));
        Assert.True(_host.Logged("next download run in 2 s"));
        Assert.Equal("late", File.ReadAllText(ResFile("ab/late.ab")));
    }

    [Fact]
    public void Bytes_that_do_not_match_the_entry_are_refused_and_fetched_again()
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1")));
        var good = UpdateServer.Bytes("good bytes");
        // The entry describes the good bytes while the server first sends others of the same
        // length, ten, so comparing sizes alone would not notice the difference.
        var entries = new[] { UpdateServer.Item("ab/a.ab", good) };
        _srv.WriteVersion("1.0.2", Files(("ab/a.ab", "evil bytes")), entries);
        var onServer = Path.Combine(_srv.Root, "1.0.2", "ab", "a.ab");
        // Replaces the file once it has been requested, so the second fetch receives matching
        // bytes.
        _srv.Server.Requested += e => { if (e.Path == "/1.0.2/ab/a.ab") File.WriteAllBytes(onServer, good); };
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        RunCheck();
        CheckManager.Instance.StartUpdateFiles(_update!.Value.Url, _update.Value.Max, _update.Value.List);
        Assert.True(_host.RunUntilReal(() => _host.Logged("downloaded file refused: ab/a.ab"), s_wait));
        // Checked at the moment of refusal, before the next attempt: refused bytes leave no file
        // and add nothing to the progress.
        Assert.False(File.Exists(ResFile("ab/a.ab")));
        Assert.Empty(_progress);
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait));
        Assert.Equal(2, _srv.Count("/1.0.2/ab/a.ab"));
        Assert.Equal(good, File.ReadAllBytes(ResFile("ab/a.ab")));
    }

    /// <summary>
    /// The rows leave the folder in four ways: directly through the parent, through a subfolder, by
    /// an absolute path, and with backslashes.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("ab/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("ab\\..\\..\\escape.txt")]
    public void An_entry_path_outside_the_resource_folder_is_refused(string bad)
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1")));
        var escape = UpdateServer.Bytes("escaped");
        // A valid entry sits beside the bad one, to show that refusing one path does not keep the
        // other file from arriving.
        _srv.WriteVersion("1.0.2", Files(("ab/a.ab", "a2")), [UpdateServer.Item("ab/a.ab", UpdateServer.Bytes("a2")), UpdateServer.Item(bad, escape)]);
        // Placed beside the version folder, where "../escape.txt" would lead. A request for it
        // could therefore succeed, which gives the empty access log below its meaning.
        File.WriteAllBytes(Path.Combine(_srv.Root, "escape.txt"), escape);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        RunCheck();
        CheckManager.Instance.StartUpdateFiles(_update!.Value.Url, _update.Value.Max, _update.Value.List);
        // Waits until the refusal has been logged twice, so the state is checked after the path
        // has been turned down repeatedly and not just once.
        Assert.True(_host.RunUntilReal(() => _host.LogCount("refused resource path outside the resource folder: " + bad) >= 2, s_wait));

        Assert.Equal("a2", File.ReadAllText(ResFile("ab/a.ab")));
        Assert.DoesNotContain(_srv.Server.AccessLog, e => e.Path.Contains("escape", StringComparison.Ordinal));
        // Searches everything under the host's root and leaves out the resource folder, the
        // packaged files and the preferences; whatever remains was written in the wrong place.
        var written = Directory.GetFiles(_host.RootFolder, "*", SearchOption.AllDirectories)
            .Where(f => !f.Replace('\\', '/').Contains("/Res/", StringComparison.Ordinal) && !f.EndsWith(Preferences.FileName, StringComparison.Ordinal)
                && !f.Replace('\\', '/').Contains("/Packaged/", StringComparison.Ordinal));
        Assert.Empty(written);
        // The run keeps failing, so the list is not installed and the game does not start.
        Assert.False(File.Exists(ResFile("res_list_all.txt")));
        Assert.Equal(0, _runGame);
    }

    [Theory]
    [InlineData("app_ver_info.txt")]
    [InlineData("1.0.2/res_list_all.txt")]
    public void A_server_file_that_is_not_JSON_starts_the_game_with_the_local_list(string broken)
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1")));
        _srv.WriteVersion("1.0.2", Files(("ab/a.ab", "a2")));
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        // Overwrites one of the two files after both were written properly, so each row breaks a
        // different stage: the offers or the version's resource list.
        File.WriteAllText(Path.Combine(_srv.Root, broken), "<html>502 Bad Gateway</html>");
        RunCheck();
        Assert.Equal(1, _runGame);
        Assert.Null(_update);
        Assert.True(_host.Logged("is not valid JSON; treated as missing"));
    }

    [Fact]
    public void An_unreachable_version_file_starts_the_game()
    {
        // Nothing is expected to listen on port 1 of the local machine, so the connection fails
        // instead of returning an error page.
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1")), url: "http://127.0.0.1:1/app_ver_info.txt");
        RunCheck();
        Assert.Equal(1, _runGame);
        Assert.True(_host.Logged("version file unavailable"));
    }

    /// <summary>
    /// Plays an interruption with two hosts: the first downloads one of two files, its folders are
    /// copied as they stand, and a second host starts from the copy.
    /// </summary>
    [Fact]
    public void The_download_record_is_on_disk_after_each_file_and_a_restart_resumes_from_it()
    {
        _srv.WritePackaged("1.0.0", Files(("ab/a.ab", "a1"), ("ab/b.ab", "b1")));
        var serverFiles = Files(("ab/a.ab", "a2"), ("ab/b.ab", "b2-second"));
        _srv.WriteVersion("1.0.2", serverFiles);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        // A uniquely named folder apart from the host's own, so the copy does not depend on what
        // happens to the first host's files.
        string saved = Path.Combine(Path.GetTempPath(), "pagoda-killed-" + Guid.NewGuid().ToString("N")[..8]);
        // Holding back the answer for b.ab means only a.ab can finish, which makes a single
        // progress report a stable point to stop at.
        using (_srv.Server.Hold("/1.0.2/ab/b.ab"))
        {
            RunCheck();
            CheckManager.Instance.StartUpdateFiles(_update!.Value.Url, _update.Value.Max, _update.Value.List);
            Assert.True(_host.RunUntilReal(() => _progress.Count == 1, s_wait));
            // Gives the host a frame to bring the record to disk before the file is read.
            _host.Step();
            // What a process killed now leaves behind.
            var prefs = File.ReadAllText(Path.Combine(Application.PersistentDataPath, Preferences.FileName));
            Assert.Contains(CheckManager.DOWN_FINISH_KEY, prefs);
            // Copied before the host is disposed, so nothing written during an orderly shutdown
            // can get into the copy.
            CopyTree(Application.PersistentDataPath, Path.Combine(saved, "Persistent"));
            CopyTree(Application.PackagedDataPath, Path.Combine(saved, "Packaged"));
            // The client goes away while the server still holds b.ab back, as a killed one does.
            _host.Dispose();
            Assert.True(SpinWait.SpinUntil(() => _srv.Server.HeldWaiting == 0, s_wait), "the gone client's download of b.ab went on");
        }
        try
        {
            // The server is done with the gone client's requests before the next client's are counted.
            Assert.True(SpinWait.SpinUntil(() => _srv.Server.InFlight == 0, s_wait), "the gone client's requests are still being answered");
            // The first client never received b.ab, so the request counted further down belongs to
            // the second.
            Assert.Equal(0, _srv.Count("/1.0.2/ab/b.ab"));
            using var next = new EngineTestHost();
            // Both paths are pointed at the copy before Init, which reads the lists and the record
            // from them.
            Application.PackagedDataPath = Path.Combine(saved, "Packaged");
            Application.PersistentDataPath = Path.Combine(saved, "Persistent");
            // Local variables keep the second client's results apart from the fields the first one
            // filled.
            int runs = 0;
            var progress = new List<long>();
            (string, long, List<ResItemConfig>)? offer = null;
            CheckManager.runGameAction += () => runs++;
            CheckManager.updateAction += (u, m, l) => offer = (u, m, l);
            CheckManager.downProgress += (_, c) => progress.Add(c);
            // From here on the counts cover the second client only.
            _srv.Server.ClearAccessLog();
            CheckManager.Instance.Init();
            Assert.True(next.RunUntilReal(() => offer != null, s_wait));
            Assert.Equal(["ab/b.ab"], offer!.Value.Item3.Select(e => e.path));
            // Progress resumes at the 2 bytes of a.ab, taken from the saved record.
            Assert.Equal(serverFiles["ab/a.ab"].Length, CheckManager.Instance.curNum);
            CheckManager.Instance.StartUpdateFiles(offer.Value.Item1, offer.Value.Item2, offer.Value.Item3);
            Assert.True(next.RunUntilReal(() => runs > 0, s_wait));
            // One report is left, and it already stands at the full 2 + 9 = 11 bytes.
            Assert.Equal([serverFiles.Values.Sum(b => (long)b.Length)], progress);
            Assert.Equal(0, _srv.Count("/1.0.2/ab/a.ab"));
            Assert.Equal(1, _srv.Count("/1.0.2/ab/b.ab"));
        }
        finally
        {
            // The second host's using declaration ends with the try block, so it is disposed
            // before its folders are deleted.
            Directory.Delete(saved, true);
        }
    }

    /// <summary>
    /// Copies files at any depth and creates their folders on the way; empty folders are not
    /// carried over. The target must be new, because File.Copy throws when a file already exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
