/*
 * Starts the development resource server over a temp folder holding one bundle and checks its
 * answers through real HTTP requests. The constructor writes the bundle and sets the access log
 * file before Start, so the first request is already logged. Tests then read the log both from
 * memory and from disk, hold a path back and release it, or ask for the caller's address.
 */
using System.Net;
using Pagoda.Tools.Serve;
using Xunit;

namespace Pagoda.Tools.Tests.Serve;

public sealed class DevResourceServerTests : IDisposable
{
    private static readonly HttpClient s_http = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagoda-srv-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _logFile;
    private readonly DevResourceServer _server;

    public DevResourceServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "1.0.1", "ab"));
        // The byte cast wraps every 256 values, so the content varies with the offset and
        // misplaced data would show.
        File.WriteAllBytes(Path.Combine(_root, "1.0.1", "ab", "ui.ab"), Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray());
        // The log lies beside the root, not inside it, so Dispose deletes a second folder.
        _logFile = Path.Combine(_root + "-logs", "access.log");
        _server = new DevResourceServer(_root, _ => { }) { AccessLogFile = _logFile };
        _server.Start(0);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
        Directory.Delete(_root + "-logs", true);
    }

    [Fact]
    public async Task Files_are_served_as_they_are_and_every_answer_is_logged()
    {
        var bytes = await s_http.GetByteArrayAsync(_server.BaseUrl + "1.0.1/ab/ui.ab");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "1.0.1", "ab", "ui.ab")), bytes);
        var missing = await s_http.GetAsync(_server.BaseUrl + "1.0.1/none.ab");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        var escape = await s_http.GetAsync(_server.BaseUrl + "1.0.1/%2e%2e/%2e%2e/etc/passwd");
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);

        var log = _server.AccessLog;
        Assert.Equal(("/1.0.1/ab/ui.ab", 200, 70_000L), (log[0].Path, log[0].Status, log[0].Bytes));
        Assert.Equal(404, log[1].Status);
        var lines = File.ReadAllLines(_logFile);
        // One line per answer: the 200 and both 404s.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^127\.0\.0\.1 - - \[\d\d/\w{3}/\d{4}:\d\d:\d\d:\d\d [+-]\d{4}\] ""GET /1\.0\.1/ab/ui\.ab HTTP/1\.1"" 200 70000$", lines[0]);
    }

    [Fact]
    public async Task A_held_path_is_answered_once_released()
    {
        // The hold is taken before the request starts. After 200 ms the request must still be
        // pending and unlogged, as an entry appears only with an answer; disposing the hold lets
        // it finish.
        var hold = _server.Hold("/1.0.1/ab/ui.ab");
        var pending = s_http.GetByteArrayAsync(_server.BaseUrl + "1.0.1/ab/ui.ab");
        await Task.Delay(200);
        Assert.False(pending.IsCompleted);
        Assert.Empty(_server.AccessLog);
        hold.Dispose();
        Assert.Equal(70_000, (await pending).Length);
    }

    [Fact]
    public async Task The_address_page_answers_with_the_caller()
    {
        Assert.Equal("Your IP is 127.0.0.1\n", await s_http.GetStringAsync(_server.BaseUrl + "ip.txt"));
    }
}
