/*
 * Sends HTTP requests to the development server's start switch, crash collector and log collector,
 * then checks the status, the answer's body and the files stored on disk. Each test owns a server
 * over its own temp root; the constructor selects the app's settings first, because the start
 * switch is checked against keys read from them. Post and Url build on the server's BaseUrl, so
 * they work only once Start has run. The collector tests count files in the server's own folders
 * to tell a stored report from a refused one.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pagoda.Tools.Serve;
using Xunit;

namespace Pagoda.Tools.Tests.Serve;

/// <summary>The dev resource server's start switch, crash collector and log collector over real HTTP on loopback.</summary>
public sealed class DevEndpointsTests : IDisposable
{
    private static readonly HttpClient s_http = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagoda-ep-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly DevResourceServer _server;

    public DevEndpointsTests()
    {
        PackTestEnv.UseAppSettings();
        _server = new DevResourceServer(_root, _ => { });
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide;
        // BaseUrl carries the chosen one.
        _server.Start(0);
    }

    public void Dispose()
    {
        // The server stops first, so it is not running over the folder while that is deleted.
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// BaseUrl ends with a slash, so the path's leading one is trimmed to avoid a double slash.
    /// </summary>
    private string Url(string path) => _server.BaseUrl + path.TrimStart('/');

    private async Task<(HttpStatusCode, string)> Post(string path, HttpContent content)
    {
        using var r = await s_http.PostAsync(Url(path), content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    [Theory]
    [InlineData("launch", true, "LAUNCH_KEY", "")]
    [InlineData("check", true, "LAUNCH_KEY", "CHECK_KEY")]
    [InlineData("reject", true, "", "")]
    [InlineData("launch", false, "", "")]
    public async Task TheStartSwitchAnswersAsConfigured(string answer, bool rightGame, string launch, string check)
    {
        // The launch and check columns name settings, not values, and an empty name means an empty
        // field. "launch" fills one field, "check" both and "reject" none; a wrong game key
        // empties both even under "launch". The status is 200 in all four rows, so a refusal shows
        // only in the body.
        _server.Endpoints.StartSwitchAnswer = answer;
        var game = rightGame ? Settings.Get("GAME_KEY") : "0000";
        var (status, body) = await Post(DevEndpoints.StartSwitchPath, Form(("games", game)));
        Assert.Equal(HttpStatusCode.OK, status);
        var o = JsonNode.Parse(body)!.AsObject();
        Assert.Equal(launch.Length == 0 ? "" : Settings.Get(launch), (string)o["launch"]!);
        Assert.Equal(check.Length == 0 ? "" : Settings.Get(check), (string)o["check"]!);
    }

    [Fact]
    public async Task TheInvalidAnswerIsNotJsonAndOnlyPostIsAnswered()
    {
        _server.Endpoints.StartSwitchAnswer = "invalid";
        var (_, body) = await Post(DevEndpoints.StartSwitchPath, Form(("games", Settings.Get("GAME_KEY"))));
        // ThrowsAny also accepts subclasses, which is needed because the parser throws a type
        // derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(body));
        using var get = await s_http.GetAsync(Url(DevEndpoints.StartSwitchPath));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }

    [Theory]
    [InlineData("{\"message\":\"boom\"}", HttpStatusCode.OK)]
    [InlineData("[1]", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task TheCrashCollectorStoresOneObjectPerReport(string report, HttpStatusCode expected)
    {
        var (status, _) = await Post(DevEndpoints.CrashPath, Form(("report", report)));
        Assert.Equal(expected, status);
        // A missing folder counts as no files, since a refused report need not have created it.
        var stored = Directory.Exists(_server.Endpoints.CrashFolder) ? Directory.GetFiles(_server.Endpoints.CrashFolder) : [];
        // "[1]" is valid JSON but an array, so it is refused just as plain text is; only an object
        // is stored.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, stored.Length);
        if (stored.Length == 1) Assert.Equal(report, File.ReadAllText(stored[0]));
        // Collected files are not served back.
        using var get = await s_http.GetAsync(Url(DevEndpoints.CollectedFolder + "/crash/" + Path.GetFileName(stored.FirstOrDefault() ?? "x.json")));
        // Refused rows have no stored file and ask for x.json; the accepted row asks for the file
        // that was just written and must still get 404.
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    [Theory]
    [InlineData(true, "12", "638000000000000000", HttpStatusCode.OK)]
    [InlineData(false, "12", "638000000000000000", HttpStatusCode.BadRequest)]
    [InlineData(true, "x", "638000000000000000", HttpStatusCode.BadRequest)]
    [InlineData(true, "-5", "", HttpStatusCode.BadRequest)]
    public async Task TheLogCollectorWantsTheArchiveRandomAndTimestamp(bool withFile, string random, string timestamp, HttpStatusCode expected)
    {
        using var form = new MultipartFormDataContent();
        if (withFile) form.Add(new ByteArrayContent([0x50, 0x4b, 5, 6]), "logfile", "log.zip");
        form.Add(new StringContent(random), "random");
        form.Add(new StringContent(timestamp), "timestamp");
        var (status, _) = await Post(DevEndpoints.LogPath, form);
        // The refused rows lack the file, have a random that is not a number, or pair a negative
        // random with an empty timestamp.
        Assert.Equal(expected, status);
        var stored = Directory.Exists(_server.Endpoints.LogFolder) ? Directory.GetFiles(_server.Endpoints.LogFolder) : [];
        // A refused upload must leave nothing behind, even when its archive was present.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, stored.Length);
    }
}
