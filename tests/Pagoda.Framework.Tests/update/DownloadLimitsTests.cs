/*
 * Runs the downloader and the update check against in-process servers and checks what is refused,
 * resumed, kept on disk or cleaned up. Tests either fetch a single entry through the file list or
 * run the whole check, which reads the packaged list, follows its version URL and ends in one of
 * two callbacks. The engine host has to be pumped for callbacks to arrive, so waits go through
 * RunUntilReal with a time limit. Settings are environment variables of the whole process, changed
 * per test and put back on disposal.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// Downloads against peers that misbehave on purpose: bodies that never end or are longer
/// than announced, links that crawl or stall, servers that do or do not answer ranges, URLs
/// that are not web addresses and entries that take names the resource folder keeps.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class DownloadLimitsTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// Holds each changed variable with its earlier value; null means it was not set, and restoring
    /// null deletes it again.
    /// </summary>
    private readonly List<(string Name, string? Old)> _env = new();
    private int _runGame;
    private (string Url, long Max, List<ResItemConfig> List)? _update;

    public DownloadLimitsTests()
    {
        PackTestEnv.UseAppSettings();
        CheckManager.runGameAction += () => _runGame++;
        CheckManager.updateAction += (u, m, l) => _update = (u, m, l);
    }

    public void Dispose()
    {
        _host.Dispose();
        foreach (var (name, old) in _env) Environment.SetEnvironmentVariable(name, old);
    }

    /// <summary>
    /// Remembers the current value before overwriting it, so Dispose can put it back even when an
    /// assertion fails.
    /// </summary>
    private void Set(string setting, string value)
    {
        var name = "PAGODA_" + setting;
        _env.Add((name, Environment.GetEnvironmentVariable(name)));
        Environment.SetEnvironmentVariable(name, value);
    }

    private static string ResFile(string path) => Path.Combine(Application.PersistentDataPath, "Res", path);

    /// <summary>
    /// The length is also the seed, so the same n yields the same bytes in each run and a failure
    /// can be repeated.
    /// </summary>
    private static byte[] Random(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    /// <summary>Fetches one entry through the file list; the error text, or null when the body was handed over.</summary>
    private (string? Error, byte[]? Bytes) FetchOne(string rootUrl, ResItemConfig entry)
    {
        byte[]? bytes = null;
        bool failed = false, finished = false;
        // The failure callback only sets a flag here; the finish callback is expected after a
        // failure too, since the wait below depends on it alone.
        NetFileManager.Instance.DownWithFileList(rootUrl, (_, b) => bytes = b, _ => failed = true, () => finished = true, [entry]);
        Assert.True(_host.RunUntilReal(() => finished, s_wait), "the file list did not finish");
        // The error text is taken from the log, as the last message with the download error
        // prefix, because the callback's argument is not used.
        var error = failed ? _host.Logs.Last(l => l.Message.StartsWith("下载异常：", StringComparison.Ordinal)).Message : null;
        return (error, bytes);
    }

    /// <summary>
    /// These names select the cases of the switch in the test; the last one has no label of its own
    /// and lands in default.
    /// </summary>
    public static TheoryData<string> TooLongBodies => new() { "endless chunked", "endless with a huge length", "one byte more announced", "one byte more chunked" };

    [Theory]
    [MemberData(nameof(TooLongBodies))]
    public async Task A_file_body_longer_than_its_entry_is_refused_without_being_held(string kind)
    {
        var entry = new ResItemConfig { path = "ab/a.ab", md5 = new string('0', 32), length = 4096 };
        using var server = new MisbehavingHttpServer(async (req, res) =>
        {
            switch (kind)
            {
                case "endless chunked":
                    // The loop has no exit of its own: it ends when a write throws because the
                    // client has closed the connection, which the server swallows.
                    await res.Head(200, "Transfer-Encoding: chunked");
                    while (true) await res.Chunk(MisbehavingHttpServer.Block);
                case "endless with a huge length":
                    // Announces 10^12 bytes, so a client that sized its buffer from the header
                    // would fail or exceed the allocation bound below.
                    await res.Head(200, "Content-Length: 1000000000000");
                    while (true) await res.Body(MisbehavingHttpServer.Block);
                case "one byte more announced":
                    // One byte over the entry's 4096, and visible from the header before any of
                    // the body is read.
                    await res.Head(200, "Content-Length: 4097");
                    await res.Body(new byte[4097]);
                    break;
                default:
                    await res.Head(200, "Transfer-Encoding: chunked");
                    // Without a Content-Length the excess shows only while reading: the chunk is
                    // announced as hex 1001, which is 4097. The empty chunk that follows writes
                    // the zero-length chunk that ends the body.
                    await res.Chunk(new byte[4097]);
                    await res.Chunk(ReadOnlyMemory<byte>.Empty);
                    break;
            }
        });
        // This counts allocations of the whole process, the test server's included. The endless
        // bodies send one shared block again and again, so they do not add 64 KiB per write.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var (error, bytes) = FetchOne(server.BaseUrl, entry);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.Null(bytes);
        Assert.Contains("下载异常：ab/a.ab", error);
        Assert.Contains("longer than the limit of 4096 bytes", error);
        // The client stops reading: what the server got out is what the socket buffers took, and the process held far less.
        await Task.Delay(200);
        // The bounds are 64 MiB written by the server and 16 MiB allocated. The first is wider
        // because sockets on both ends buffer data the client never reads.
        Assert.True(server.BytesSent < 64L << 20, $"the server wrote {server.BytesSent} bytes");
        Assert.True(allocated < 16L << 20, $"{allocated} bytes allocated while refusing the body");
    }

    [Fact]
    public void An_endless_version_file_is_refused_with_memory_bounded_and_the_game_starts()
    {
        using var server = new MisbehavingHttpServer(async (req, res) =>
        {
            await res.Head(200, "Transfer-Encoding: chunked");
            while (true) await res.Chunk(MisbehavingHttpServer.Block);
        });
        // Init finds the version file through the URL in the packaged list, so the list must be in
        // place before the check starts.
        WritePackagedList(server.BaseUrl + "app_ver_info.txt");
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait));
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        // 4194304 is 4 * 1024 * 1024. A refused version file is not fatal: the game starts with
        // the list already on the device.
        Assert.True(_host.Logged("version file unavailable, starting with the local list: The response body is longer than the limit of 4194304 bytes."));
        // The 4 MiB bound, with its buffer grown by doubling, and the frames around it.
        Assert.True(allocated < 32L << 20, $"{allocated} bytes allocated while refusing the version file");
    }

    [Fact]
    public void A_slow_file_finishes_although_it_takes_longer_than_the_request_time_out()
    {
        Set("HTTP_TIMEOUT_SECONDS", "1");
        // 400 KiB at 250 KiB/s goes out as 32 steps of 12800 bytes with 50 ms after each, so about
        // 1.6 s, which is past the 1 s time-out set above.
        var body = Random(400 * 1024);
        using var server = new MisbehavingHttpServer(async (req, res) =>
        {
            await res.Head(200, $"Content-Length: {body.Length}");
            await res.Throttled(body, 250 * 1024);
        });
        var entry = new ResItemConfig { path = "ab/slow.ab", md5 = Md5(body), length = body.Length };
        var (error, bytes) = FetchOne(server.BaseUrl, entry);
        Assert.Null(error);
        Assert.Equal(body, bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_cut_by_a_stalled_link_resumes_from_its_kept_part(bool serverAnswersRanges)
    {
        // The stalled attempt must be given up after 2 s of silence, well inside the 30 s the test
        // waits for the game to start.
        Set("HTTP_IDLE_TIMEOUT_SECONDS", "2");
        var body = Random(400 * 1024);
        const int firstPart = 150 * 1024;
        // Counts requests for the bundle only, since the list request returns earlier. It is
        // incremented atomically because each connection is served on its own task.
        int attempts = 0;
        using var server = new MisbehavingHttpServer(async (req, res) =>
        {
            if (req.Path.EndsWith("res_list_all.txt", StringComparison.Ordinal))
            {
                var list = UpdateServer.Bytes(UpdateServer.ListJson("1.0.2", "http://unused/", [UpdateServer.Item("ab/big.ab", body)]));
                await res.Head(200, $"Content-Length: {list.Length}");
                await res.Body(list);
                return;
            }
            // Both variants send one extra header; the second merely leaves out the promise of
            // ranges.
            var ranges = serverAnswersRanges ? "Accept-Ranges: bytes" : "X-No-Ranges: 1";
            if (Interlocked.Increment(ref attempts) == 1)
            {
                // Half a file, then silence.
                await res.Head(200, $"Content-Length: {body.Length}", ranges);
                await res.Body(body.AsMemory(0, firstPart));
                // The connection stays open with no further bytes, so the client sees neither an
                // end nor an error and only its idle time-out can end the attempt.
                await Task.Delay(Timeout.Infinite);
            }
            // A resume from byte 100000 of the 409600 would get 309600 bytes and the range
            // 100000-409599/409600; the last position is inclusive, hence the minus one.
            if (serverAnswersRanges && req.RangeFrom is { } from)
            {
                await res.Head(206, $"Content-Length: {body.Length - from}", $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}", ranges);
                await res.Body(body.AsMemory((int)from));
                return;
            }
            // Reached on a retry without a usable range: the whole body is sent again with status
            // 200.
            await res.Head(200, $"Content-Length: {body.Length}", ranges);
            await res.Body(body);
        });
        var entry = UpdateServer.Item("ab/big.ab", body);
        CheckManager.Instance.StartUpdateFiles(server.BaseUrl, body.Length, [entry]);
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait), "the download did not finish");

        Assert.Equal(body, File.ReadAllBytes(ResFile("ab/big.ab")));
        var fileRequests = server.Requests.Where(r => r.Path == "/ab/big.ab").ToList();
        Assert.Equal(2, fileRequests.Count);
        // The first attempt left its bytes (all that arrived before the silence) only where the server can continue them.
        if (serverAnswersRanges)
        {
            // A missing Range header becomes 0 and fails the lower bound. The upper bound holds
            // because no more than firstPart bytes were ever sent before the stall.
            Assert.InRange(fileRequests[1].RangeFrom ?? 0, 1, firstPart);
            Assert.True(_host.Logged($"ab/big.ab: resumed at byte {fileRequests[1].RangeFrom}"));
        }
        else
        {
            Assert.Null(fileRequests[1].RangeFrom);
            Assert.False(_host.Logged("resumed at byte"));
        }
        Assert.False(Directory.Exists(ResPaths.PartialFolder), "kept parts outlived the finished update");
    }

    [Fact]
    public void A_slow_file_is_kept_on_disk_as_it_comes_so_even_a_killed_client_can_resume_it()
    {
        var body = Random(600 * 1024);
        var silence = new TaskCompletionSource();
        using var server = new MisbehavingHttpServer(async (req, res) =>
        {
            await res.Head(200, $"Content-Length: {body.Length}", "Accept-Ranges: bytes");
            // Sends 5120 bytes every 50 ms, so the 256 KiB awaited below are out after about 2.6 s
            // while the full 400 KiB take 4 s. The last 200 KiB never come, so the request cannot
            // complete.
            await res.Throttled(body.AsMemory(0, 400 * 1024), 100 * 1024);
            await silence.Task;
        });
        var entry = new ResItemConfig { path = "ab/slow.ab", md5 = Md5(body), length = body.Length };
        var folder = Path.Combine(_host.RootFolder, "parts");
        // The kept part is named after the entry's MD5, not its path.
        var part = Path.Combine(folder, entry.md5 + ".part");
        // Must be set before the download starts, as this test calls the file manager directly and
        // not through the update check.
        NetFileManager.Instance.PartialFolder = folder;
        bool finished = false;
        NetFileManager.Instance.DownWithFileList(server.BaseUrl, null, null, () => finished = true, [entry]);

        // While the body is still coming (the request has not failed), its first part is on disk.
        Assert.True(_host.RunUntilReal(() => File.Exists(part) && new FileInfo(part).Length >= 256 * 1024, s_wait), "nothing kept while the file came");
        Assert.False(finished);
        byte[]? kept = null;
        // The client may be adding to the file right now.
        Assert.True(_host.RunUntilReal(() => { try { kept = File.ReadAllBytes(part); return true; } catch (IOException) { return false; } }, s_wait));
        // The part may have grown past 256 KiB by now, so it is compared with a prefix of the same
        // length: what is kept must be an exact start of the body.
        Assert.Equal(body.AsSpan(0, kept!.Length).ToArray(), kept);
        // Lets the waiting answer return so its server task does not stay parked.
        silence.SetResult();
    }

    [Fact]
    public async Task The_dev_resource_server_answers_range_requests()
    {
        var root = Path.Combine(_host.RootFolder, "served");
        Directory.CreateDirectory(root);
        var body = Random(10_000);
        File.WriteAllBytes(Path.Combine(root, "a.ab"), body);
        using var server = new Pagoda.Tools.Serve.DevResourceServer(root, _ => { });
        server.Start(0);
        using var http = new HttpClient();
        using var msg = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "a.ab");
        // An open-ended range from byte 4000 of 10000, so the answer must be status 206 with the
        // remaining 6000 bytes.
        msg.Headers.Range = new RangeHeaderValue(4000, null);
        using var resp = await http.SendAsync(msg);
        Assert.Equal(206, (int)resp.StatusCode);
        Assert.Contains("bytes", resp.Headers.AcceptRanges);
        Assert.Equal(4000, resp.Content.Headers.ContentRange!.From);
        Assert.Equal(body[4000..], await resp.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("version file")]
    [InlineData("offer")]
    public void Only_web_addresses_from_the_server_are_fetched(string which)
    {
        // A version file on the device offering an update from the device: neither may be read.
        var local = Path.Combine(_host.RootFolder, "local");
        Directory.CreateDirectory(local);
        // The list on the device is complete and readable, so if the file URL were followed an
        // update could be offered and the test would fail.
        File.WriteAllText(Path.Combine(local, "res_list_all.txt"), UpdateServer.ListJson("1.0.2", "", [UpdateServer.Item("ab/a.ab", "x"u8.ToArray())]));
        using var http = new UpdateServer();
        // Just one of the two URLs is a file URL in each case and the other goes over http, so the
        // logged refusal belongs to the step under test.
        var offerUrl = which == "offer" ? new Uri(local + "/").AbsoluteUri : http.VersionUrl("1.0.2");
        var versions = PackJson.Write(new VersionTemplate { versions = [new Pack.Tool.Version { versionCode = "1.0.2", updateType = 1, url = offerUrl }] });
        File.WriteAllText(Path.Combine(local, "app_ver_info.txt"), versions);
        File.WriteAllText(Path.Combine(http.Root, "app_ver_info.txt"), versions);
        WritePackagedList(which == "version file" ? new Uri(Path.Combine(local, "app_ver_info.txt")).AbsoluteUri : http.VersionFileUrl);

        CheckManager.Instance.Init();
        // Waits for either outcome, so a wrongly offered update fails at the assertions at once
        // and not after the full time limit.
        Assert.True(_host.RunUntilReal(() => _runGame > 0 || _update != null, s_wait));
        Assert.Equal(1, _runGame);
        Assert.Null(_update);
        Assert.True(_host.Logged("refused URL (http and https only): file://"));
    }

    [Theory]
    [InlineData("res_list_all.txt")]
    [InlineData("RES_LIST_ALL.TXT")]
    [InlineData("Res/ab/a.ab")]
    [InlineData(".partial/0123.part")]
    [InlineData("ab/a.ab.tmp-0badf00d")]
    public void An_entry_named_like_a_file_the_resource_folder_keeps_is_refused(string reserved)
    {
        using var srv = new UpdateServer();
        // Shaped like a resource list with a high version, so writing it under the list's name
        // would change which version the device seems to have.
        var evil = UpdateServer.Bytes("{\"version\":\"9.9.9\"}");
        // The packaged a1 differs from the offered a2, which gives the update one ordinary entry
        // to download beside the reserved one.
        srv.WritePackaged("1.0.0", new Dictionary<string, byte[]> { ["ab/a.ab"] = "a1"u8.ToArray() });
        srv.WriteVersion("1.0.2", new Dictionary<string, byte[]> { ["ab/a.ab"] = "a2"u8.ToArray(), [reserved] = evil });
        srv.WriteOffers(false, [], srv.Offer("1.0.2", 1));
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _update != null, s_wait));
        CheckManager.Instance.StartUpdateFiles(_update!.Value.Url, _update.Value.Max, _update.Value.List);
        // Waits for a second refusal, not just the first; the checks below rely on the ordinary
        // file being written by then.
        Assert.True(_host.RunUntilReal(() => _host.LogCount("refused reserved resource name: " + reserved) >= 2, s_wait));

        Assert.Equal("a2", File.ReadAllText(ResFile("ab/a.ab")));
        // The list itself is fetched under its name, once; the entry never is.
        Assert.Equal(reserved == "res_list_all.txt" ? 1 : 0, srv.Count("/1.0.2/" + reserved));
        // The refused entry leaves the update incomplete: the good file is kept, but the new list
        // is not stored and the game does not start.
        Assert.False(File.Exists(ResFile(reserved)));
        Assert.False(File.Exists(ResFile("res_list_all.txt")));
        Assert.Equal(0, _runGame);
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_removed_when_the_check_starts_and_kept_parts_stay()
    {
        // Covers both kinds of leftover: names with a .tmp- suffix beside the target, and a
        // .part.new in the partial folder. A plain .part is resumable data and must survive.
        var leftovers = new[] { ResFile("ab/a.ab.tmp-0badf00d"), ResFile("res_list_all.txt.tmp-12345678"), Path.Combine(ResPaths.PartialFolder, "0123.part.new") };
        var kept = Path.Combine(ResPaths.PartialFolder, "0123.part");
        foreach (var f in leftovers.Append(kept).Append(ResFile("ab/a.ab")))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "x");
        }
        CheckManager.Instance.Init();
        // Checked straight after Init without pumping the host, so the clean-up has to happen
        // before Init returns.
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(kept) && File.Exists(ResFile("ab/a.ab")));
        Assert.True(_host.Logged("removed the leftover of an interrupted write: ab/a.ab.tmp-0badf00d"));
    }

    /// <summary>
    /// Gives 32 lowercase hex digits, the form used for the entries' md5 and so for the names of
    /// kept parts.
    /// </summary>
    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Writes a packaged 1.0.0 list with no entries, so the version URL is the only thing it
    /// contributes. Call it before Init.
    /// </summary>
    private static void WritePackagedList(string versionUrl)
    {
        var res = Path.Combine(Application.PackagedDataPath, "Res");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "res_list_all.txt"), UpdateServer.ListJson("1.0.0", versionUrl, []));
    }
}
