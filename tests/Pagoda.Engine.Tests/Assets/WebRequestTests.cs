/*
 * Runs web requests against a small HTTP server on the loopback address and against file URLs.
 * xUnit builds a new instance for each test, so every test has its own listener and port. Serve
 * answers on pool threads while the test thread steps the engine or blocks in SendAndWait. The
 * path and method select the answer: a late one, a 404, an echo of a POST or a greeting. Failures
 * are expected in Error and ResponseCode, not as exceptions.
 */
using System.Net;
using System.Text;
using Pagoda.Engine.Web;
using WebRequest = Pagoda.Engine.Web.WebRequest;

namespace Pagoda.Engine.Tests.Assets;

public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly Task _serve;

    public WebRequestTests()
    {
        // A free port: bind a socket to port 0, read it back, release it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port must be free again before the listener can take it.
        probe.Stop();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // The accept loop needs its own thread, since SendAndWait blocks the test thread while the
        // answer is being made.
        _serve = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait fail, and that is how the loop ends
            // after Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request is answered in a task of its own, so the three-second answer does not
            // hold up accepting others.
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                byte[] body;
                int status = 200;
                if (path == "/slow") { await Task.Delay(3000); body = "late"u8.ToArray(); }
                else if (path == "/missing") { status = 404; body = "no such thing"u8.ToArray(); }
                else if (ctx.Request.HttpMethod == "POST")
                {
                    using var r = new StreamReader(ctx.Request.InputStream);
                    // Echoes the content type on the first line and the raw body after it, so a
                    // test can check both through Text.
                    body = Encoding.UTF8.GetBytes(ctx.Request.ContentType + "\n" + await r.ReadToEndAsync());
                }
                else body = Encoding.UTF8.GetBytes("hello " + path);
                ctx.Response.StatusCode = status;
                try { await ctx.Response.OutputStream.WriteAsync(body); ctx.Response.Close(); }
                catch (Exception) { /* the client gave up (time-out test) */ }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }

    [Fact]
    public void Send_completes_on_the_main_thread_during_a_frame_step()
    {
        using var host = new EngineTestHost();
        var req = WebRequest.Get(_base + "greeting");
        var op = req.Send();
        // Managed thread ids are positive, so -1 fails the comparison below if the callback never
        // ran.
        int completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Send only starts the request; the steps run here let it complete, for ten real seconds
        // at most.
        Assert.True(host.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.True(req.IsDone);
        Assert.Null(req.Error);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("hello /greeting", req.Text);
        // A request object is good for one Send, even after it has finished. The braces make the
        // lambda an Action, so the returned operation is dropped.
        Assert.Throws<InvalidOperationException>(() => { req.Send(); });
    }

    [Fact]
    public void Http_errors_keep_status_and_body()
    {
        using var host = new EngineTestHost();
        var req = WebRequest.Get(_base + "missing").SendAndWait();
        Assert.Equal(404, req.ResponseCode);
        // A 404 fills Error, yet the status and body stay readable, unlike a failure without an
        // answer, where the code is 0.
        Assert.Contains("404", req.Error);
        Assert.Equal("no such thing", req.Text);
    }

    [Fact]
    public void Form_and_multipart_posts_carry_their_fields()
    {
        using var host = new EngineTestHost();
        var form = WebRequest.Post(_base + "form", [new("games", "pagoda"), new("x", "a b")]).SendAndWait();
        Assert.StartsWith("application/x-www-form-urlencoded", form.Text);
        // Form encoding turns the space in "a b" into a plus sign.
        Assert.Contains("games=pagoda&x=a+b", form.Text);

        var multi = WebRequest.Post(_base + "upload", new WebForm()
            .AddField("random", "42")
            .AddBinaryData("logfile", "zipbytes"u8.ToArray(), "Log.zip", "application/zip")).SendAndWait();
        Assert.StartsWith("multipart/form-data", multi.Text);
        // The names are expected without quotes, so a change in how the parts are written would
        // show here.
        Assert.Contains("name=random", multi.Text);
        Assert.Contains("filename=Log.zip", multi.Text);
        Assert.Contains("zipbytes", multi.Text);
    }

    [Fact]
    public void A_request_past_its_time_limit_fails_with_a_timeout_error()
    {
        using var host = new EngineTestHost();
        var req = WebRequest.Get(_base + "slow");
        // One second is well below the server's three, so the limit is reached first.
        req.TimeoutSeconds = 1;
        req.SendAndWait();
        Assert.Equal(0, req.ResponseCode);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void File_urls_read_the_file_and_report_a_missing_one()
    {
        using var host = new EngineTestHost();
        // The space becomes %20 in the URL, so the reader has to unescape it to find the file.
        var file = Path.Combine(host.RootFolder, "a b.txt");
        File.WriteAllText(file, "packaged");
        var ok = WebRequest.Get(new Uri(file).AbsoluteUri).SendAndWait();
        Assert.Null(ok.Error);
        Assert.Equal("packaged", ok.Text);

        var op = WebRequest.Get(new Uri(file + ".none").AbsoluteUri).Send();
        Assert.True(host.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.NotNull(op.Request.Error);
        // After a failure Bytes is empty rather than null, so callers can read it without a check.
        Assert.Empty(op.Request.Bytes);
    }

    [Fact]
    public void A_refused_connection_is_an_error_not_an_exception()
    {
        using var host = new EngineTestHost();
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // With the probe closed nothing listens on this port, so connecting to it is refused.
        probe.Stop();
        var req = WebRequest.Get($"http://127.0.0.1:{port}/x").SendAndWait();
        Assert.NotNull(req.Error);
        Assert.Equal(0, req.ResponseCode);
    }
}
