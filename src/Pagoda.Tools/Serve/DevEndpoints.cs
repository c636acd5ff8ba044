using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pagoda.Engine.Platform;

namespace Pagoda.Tools.Serve;

/// <summary>
/// The dev resource server's answering endpoints, the counterparts of the client's outside
/// services: the start switch ("/api/fun/twinits", its answer from <see cref="StartSwitchAnswer"/>),
/// the crash collector and the log collector. Collected files go under the server root in
/// ".collected", which this middleware refuses to serve. Called on
/// thread-pool threads.
/// </summary>
public sealed class DevEndpoints
{
    public const string StartSwitchPath = "/api/fun/twinits";
    public const string CrashPath = "/crash/upload";
    public const string LogPath = "/log/upload";
    public const string CollectedFolder = ".collected";

    /// <summary>Largest crash report and log archive taken.</summary>
    public const long MaxCrashBytes = 1 << 20;
    public const long MaxLogBytes = 32 << 20;

    private readonly string _root;
    private readonly Action<string> _log;
    private int _sequence;

    public DevEndpoints(string root, Action<string> log)
    {
        _root = root;
        _log = log;
    }

    /// <summary>
    /// How the start switch answers: "launch" (start, skip the update check), "check" (start
    /// with the update check), "reject" (do not start) or "invalid" (text that is not JSON).
    /// Null: the DEV_START_SWITCH_ANSWER setting, read per request ("check" when unset).
    /// </summary>
    public string? StartSwitchAnswer { get; set; }

    public string CrashFolder => Path.Combine(_root, CollectedFolder, "crash");
    public string LogFolder => Path.Combine(_root, CollectedFolder, "logs");

    /// <summary>Middleware: answers the endpoints' paths, passes everything else on.</summary>
    public Task Handle(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        // What the collectors hold (user ids, logs) is never handed out.
        if (path.StartsWith("/" + CollectedFolder, StringComparison.OrdinalIgnoreCase))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return path switch
        {
            StartSwitchPath => Post(ctx, StartSwitch),
            CrashPath => Post(ctx, Crash),
            LogPath => Post(ctx, LogUpload),
            _ => next(ctx),
        };
    }

    private static async Task Post(HttpContext ctx, Func<HttpContext, Task> handler)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            ctx.Response.Headers.Allow = "POST";
            return;
        }
        await handler(ctx).ConfigureAwait(false);
    }

    private async Task StartSwitch(HttpContext ctx)
    {
        string? game = null;
        if (ctx.Request.HasFormContentType)
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            game = form["games"].ToString();
        }
        var answer = (StartSwitchAnswer ?? Settings.Get("DEV_START_SWITCH_ANSWER", "check")).Trim().ToLowerInvariant();
        // An unknown game is refused, as the real switch does.
        if (game != Settings.Get("GAME_KEY")) answer = "reject";
        var launchKey = Settings.Get("LAUNCH_KEY");
        string body = answer switch
        {
            "launch" => Json(launchKey, ""),
            "check" => Json(launchKey, Settings.Get("CHECK_KEY")),
            "invalid" => "<html>maintenance</html>",
            _ => Json("", ""),
        };
        _log("[resource-server] start switch answers " + answer);
        await Text(ctx, StatusCodes.Status200OK, body, body.StartsWith('{') ? "application/json" : "text/html").ConfigureAwait(false);
    }

    private static string Json(string launch, string check) => new JsonObject { ["launch"] = launch, ["check"] = check }.ToJsonString();

    // One report as the form field "report" (JSON text of one object).
    private async Task Crash(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength > MaxCrashBytes)
        {
            await Text(ctx, ctx.Request.ContentLength > MaxCrashBytes ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, "expected a form with report\n").ConfigureAwait(false);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var text = form["report"].ToString();
        try
        {
            if (JsonNode.Parse(text) is not JsonObject) throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "a crash report is one JSON object\n").ConfigureAwait(false);
            return;
        }
        var file = Store(CrashFolder, ".json", Encoding.UTF8.GetBytes(text));
        _log("[resource-server] crash report stored as " + Path.GetFileName(file));
        await Text(ctx, StatusCodes.Status200OK, "ok\n").ConfigureAwait(false);
    }

    private async Task LogUpload(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength > MaxLogBytes)
        {
            await Text(ctx, ctx.Request.ContentLength > MaxLogBytes ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, "expected a multipart form with logfile\n").ConfigureAwait(false);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var file = form.Files["logfile"];
        if (file == null || file.Length == 0 || file.Length > MaxLogBytes
            || !long.TryParse(form["timestamp"], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            || !int.TryParse(form["random"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            await Text(ctx, StatusCodes.Status400BadRequest, "expected logfile, random and timestamp\n").ConfigureAwait(false);
            return;
        }
        using var ms = new MemoryStream();
        await file.CopyToAsync(ms, ctx.RequestAborted).ConfigureAwait(false);
        var stored = Store(LogFolder, ".zip", ms.ToArray());
        _log("[resource-server] log archive stored as " + Path.GetFileName(stored) + " (" + ms.Length + " bytes)");
        await Text(ctx, StatusCodes.Status200OK, "ok\n").ConfigureAwait(false);
    }

    // A new file named by the time and a sequence number (never by anything the client sent), written then renamed into place.
    private string Store(string folder, string extension, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _sequence).ToString("D4", CultureInfo.InvariantCulture) + extension;
        var path = Path.Combine(folder, name);
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    private static async Task Text(HttpContext ctx, int status, string text, string type = "text/plain")
    {
        var body = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type + "; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
    }
}
