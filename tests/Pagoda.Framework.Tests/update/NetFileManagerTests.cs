/*
 * Exercises NetFileManager against a real HTTP server on loopback: single GETs and POSTs, file
 * lists, and what becomes of a running download when its fetcher object is destroyed. A test lays
 * files under _srv.Root, starts the download through NetFileManager.Instance, then advances the
 * engine through _host so that callbacks can arrive. The server's access log is the second
 * witness, as it shows which requests were really made and how they ended. Holding a request on
 * the server fixes the moment of destruction, so those tests don't depend on timing.
 */
using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Update;

[Collection(NetEngineCollection.Name)]
public sealed class NetFileManagerTests : IDisposable
{
    /// <summary>
    /// An upper bound only: a wait ends as soon as its condition holds, so a passing test rarely
    /// comes near 20 seconds.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);
    private readonly EngineTestHost _host = new();
    private readonly UpdateServer _srv = new();

    /// <summary>
    /// The engine goes first, so its downloads are shut down while the server they talk to still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _srv.Dispose();
    }

    /// <summary>
    /// hello.txt is written in both cases; missing.txt is not, so that request gets a 404.
    /// </summary>
    [Theory]
    [InlineData("hello.txt", true)]
    [InlineData("missing.txt", false)]
    public void A_GET_answers_the_body_or_the_error_on_the_main_thread(string file, bool ok)
    {
        File.WriteAllText(Path.Combine(_srv.Root, "hello.txt"), "你好 pagoda");
        (bool Ok, object Result, bool Main)? answer = null;
        NetFileManager.Instance.DownWithUrlGet(_srv.Server.BaseUrl + file, (s, r) => answer = (s, r, MainThread.IsCurrent));
        // The callback must not run inside the call. It may only arrive while RunUntilReal drives
        // the engine.
        Assert.Null(answer);
        Assert.True(_host.RunUntilReal(() => answer != null, s_wait));
        Assert.Equal(ok, answer!.Value.Ok);
        Assert.True(answer.Value.Main);
        // The result object is the decoded body on success and an error text holding the status
        // code on failure. The non-ASCII body also checks the UTF-8 decoding.
        if (ok) Assert.Equal("你好 pagoda", answer.Value.Result);
        else Assert.Contains("404", (string)answer.Value.Result, StringComparison.Ordinal);
        Assert.Equal("NetFileManager", NetFileManager.Instance.GameObject.Name);
    }

    [Fact]
    public void A_file_list_is_handed_over_in_list_order_and_a_404_does_not_stop_it()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_srv.Root, "v")).FullName;
        File.WriteAllText(Path.Combine(dir, "a.ab"), "A");
        File.WriteAllText(Path.Combine(dir, "c.ab"), "C");
        // b.ab is listed but has no file on the server, so the middle entry of three fails.
        var list = new List<ResItemConfig> { UpdateServer.Item("a.ab", "A"u8.ToArray()), UpdateServer.Item("b.ab", "B"u8.ToArray()), UpdateServer.Item("c.ab", "C"u8.ToArray()) };
        var events = new List<string>();
        NetFileManager.Instance.DownWithFileList(_srv.Server.BaseUrl + "v/",
            (e, bytes) => events.Add(e.path + "=" + System.Text.Encoding.UTF8.GetString(bytes)),
            e => events.Add(e.path + " failed"),
            () => events.Add("finish"),
            list);
        Assert.True(_host.RunUntilReal(() => events.Contains("finish"), s_wait));
        // The whole sequence is compared, so this also proves that finish comes once, and after
        // the last file.
        Assert.Equal(["a.ab=A", "b.ab failed", "c.ab=C", "finish"], events);
        Assert.True(_host.Logged("下载异常：b.ab，errInfo："));
        // Sorted before comparing, because only the hand-over has a fixed order; the requests
        // themselves may reach the server in another one.
        Assert.Equal(["/v/a.ab", "/v/b.ab", "/v/c.ab"], _srv.Server.AccessLog.Select(e => e.Path).Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_list_with_nothing_to_fetch_finishes_inside_the_call(int markedDone)
    {
        // 0 gives an empty list; 3 gives x0.ab to x2.ab, all flagged as already downloaded.
        var list = Enumerable.Range(0, markedDone).Select(i => new ResItemConfig { path = $"x{i}.ab", isDown = true }).ToList();
        int finished = 0, files = 0;
        NetFileManager.Instance.DownWithFileList(_srv.Server.BaseUrl, (_, _) => files++, _ => files++, () => finished++, list);
        // Checked before any engine step, so the finish callback must have run synchronously.
        Assert.Equal(1, finished);
        _host.Step(3);
        Assert.Equal(0, files);
        Assert.Empty(_srv.Server.AccessLog);
    }

    [Fact]
    public void Tasks_end_without_calling_back_when_the_fetcher_is_destroyed()
    {
        File.WriteAllText(Path.Combine(_srv.Root, "slow.txt"), "late");
        bool called = false;
        // The answer is held back until this block ends, so the fetcher is destroyed while its
        // request is still open.
        using (_srv.Server.Hold("/slow.txt"))
        {
            var first = NetFileManager.Instance;
            first.DownWithUrlGet(_srv.Server.BaseUrl + "slow.txt", (_, _) => called = true);
            _host.Step();
            EngineObject.Destroy(first.GameObject);
            _host.Step();
            // Reading Instance after the destruction must yield a new fetcher, not the dead one.
            Assert.NotSame(first, NetFileManager.Instance);
        }
        // A logged 200 proves that the server did answer after the release, so the silence checked
        // below is not just a missing response.
        Assert.True(_host.RunUntilReal(() => _srv.Count("/slow.txt") == 1, s_wait));
        _host.Step(5);
        Assert.False(called);
    }

    [Fact]
    public void A_destroyed_fetcher_drops_the_downloads_of_its_file_list_that_are_in_flight()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_srv.Root, "v")).FullName;
        File.WriteAllText(Path.Combine(dir, "a.ab"), "A");
        var list = new List<ResItemConfig> { UpdateServer.Item("a.ab", "A"u8.ToArray()) };
        bool called = false;
        // Only the drop may end the held request here, never a time-out.
        var oldIdle = Environment.GetEnvironmentVariable("PAGODA_HTTP_IDLE_TIMEOUT_SECONDS");
        // Environment variables are shared by the whole process, so the old values are kept for
        // the finally block.
        var oldTotal = Environment.GetEnvironmentVariable("PAGODA_HTTP_TIMEOUT_SECONDS");
        // 600 seconds is far beyond the 20 of s_wait, so a time-out can't pass for the drop within
        // the test.
        Environment.SetEnvironmentVariable("PAGODA_HTTP_IDLE_TIMEOUT_SECONDS", "600");
        Environment.SetEnvironmentVariable("PAGODA_HTTP_TIMEOUT_SECONDS", "600");
        try
        {
            using (_srv.Server.Hold("/v/a.ab"))
            {
                var first = NetFileManager.Instance;
                first.DownWithFileList(_srv.Server.BaseUrl + "v/", (_, _) => called = true, _ => called = true, () => called = true, list);
                // Destroying earlier could cancel a request that was never sent, and then no entry
                // for it would appear in the log.
                Assert.True(SpinWait.SpinUntil(() => _srv.Server.HeldWaiting == 1, s_wait), "the request did not reach the server");
                EngineObject.Destroy(first.GameObject);
                _host.Step();
                // The connection goes while the server still holds the answer back: it is logged as given up by the client.
                Assert.True(SpinWait.SpinUntil(() => _srv.Count("/v/a.ab", 499) == 1, s_wait), "the download went on after its fetcher was destroyed");
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("PAGODA_HTTP_IDLE_TIMEOUT_SECONDS", oldIdle);
            Environment.SetEnvironmentVariable("PAGODA_HTTP_TIMEOUT_SECONDS", oldTotal);
        }
        // With nothing in flight, no later log entry can upset the count below.
        Assert.True(SpinWait.SpinUntil(() => _srv.Server.InFlight == 0, s_wait));
        _host.Step(3);
        // Count looks for status 200 by default, so this says the file was never delivered in
        // full.
        Assert.Equal(0, _srv.Count("/v/a.ab"));
        Assert.False(called);
    }

    [Fact]
    public void A_form_POST_is_sent_and_an_error_status_reaches_the_callback()
    {
        (bool Ok, object Result)? answer = null;
        // Nothing exists at api under the server root, so the POST is answered with 404; the log
        // then confirms both method and status.
        NetFileManager.Instance.DownWithUrlPost(_srv.Server.BaseUrl + "api", new Dictionary<string, string> { ["games"] = "key" }, (s, r) => answer = (s, r));
        Assert.True(_host.RunUntilReal(() => answer != null, s_wait));
        Assert.False(answer!.Value.Ok);
        Assert.Contains(_srv.Server.AccessLog, e => e.Method == "POST" && e.Path == "/api" && e.Status == 404);
    }
}
