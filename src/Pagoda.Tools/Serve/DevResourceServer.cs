using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Pagoda.Tools.Serve;

/// <summary>
/// The development resource server: the files under <see cref="Root"/> as static files over
/// HTTP (Kestrel), with an access log. It serves exactly what any static server would serve
/// from the same tree (nginx, a CDN), plus one convenience: "/ip.txt", when no such file
/// exists, answers "Your IP is &lt;caller&gt;", standing in for the public-address page the
/// white-list check asks. Every answer carries "Cache-Control: no-cache", so a freshly
/// published version file is seen at once.
/// </summary>
/// <remarks>
/// Requests are served on thread-pool threads; the log callback and <see cref="Requested"/>
/// are called from them. <see cref="Start"/> and <see cref="Stop"/> may be called from any thread.
/// </remarks>
public sealed class DevResourceServer : IDisposable
{
    /// <summary>The built-in stand-in for the public-address page.</summary>
    public const string IpPagePath = "/ip.txt";

    private readonly Action<string> _log;
    private readonly List<AccessLogEntry> _accessLog = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private readonly object _fileLock = new();
    private WebApplication? _app;
    private int _heldWaiting;
    private int _inFlight;
    private StreamWriter? _accessFile;

    /// <param name="root">The folder served; created when missing.</param>
    /// <param name="log">Receives each access-log line and the start and stop lines; standard output by default.</param>
    public DevResourceServer(string root, Action<string>? log = null)
    {
        Root = Path.GetFullPath(root);
        _log = log ?? Console.WriteLine;
        Endpoints = new DevEndpoints(Root, _log);
    }

    public string Root { get; }

    /// <summary>The start switch, crash collector and log collector this server answers beside its files.</summary>
    public DevEndpoints Endpoints { get; }

    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>A file the access log is appended to as well (Common Log Format), or null.</summary>
    public string? AccessLogFile { get; init; }

    /// <summary>The port in use after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning => _app != null;

    /// <summary>"http://&lt;address&gt;:&lt;port&gt;/": the URL of <see cref="Root"/>.</summary>
    public string BaseUrl
    {
        get
        {
            var host = Address.Equals(IPAddress.Any) ? "127.0.0.1" : Address.Equals(IPAddress.IPv6Any) ? "[::1]" : Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Address}]" : Address.ToString();
            return $"http://{host}:{Port}/";
        }
    }

    /// <summary>Raised after each answered request (on a server thread).</summary>
    public event Action<AccessLogEntry>? Requested;

    /// <summary>The requests answered so far, oldest first.</summary>
    public IReadOnlyList<AccessLogEntry> AccessLog { get { lock (_accessLog) return _accessLog.ToArray(); } }

    /// <summary>How many requests for this URL path (such as "/1.0.2/ab/ui.ab") were answered with <paramref name="status"/>.</summary>
    public int CountRequests(string path, int status = 200)
    {
        lock (_accessLog) return _accessLog.Count(e => e.Path == path && e.Status == status);
    }

    public void ClearAccessLog() { lock (_accessLog) _accessLog.Clear(); }

    /// <summary>
    /// Holds every request for the URL path until the returned handle is disposed (or the
    /// client goes away): a test's way to stop a client in the middle of a download.
    /// </summary>
    public IDisposable Hold(string path)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_holds.TryAdd(path, gate)) throw new InvalidOperationException($"{path} is already held");
        return new Release(() => { if (_holds.TryRemove(path, out var g)) g.TrySetResult(); });
    }

    /// <summary>Requests being held by <see cref="Hold"/> right now (arrived and not yet let go).</summary>
    public int HeldWaiting => Volatile.Read(ref _heldWaiting);

    /// <summary>Requests that arrived and are not yet answered and logged (held ones included).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Starts listening; port 0 picks a free one. Returns the port in use.</summary>
    public int Start(int port)
    {
        if (_app != null) throw new InvalidOperationException("the dev resource server is already running");
        Directory.CreateDirectory(Root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root, Args = [] });
        builder.Logging.ClearProviders();
        // The process's Ctrl+C and SIGTERM belong to whoever hosts the server (a client run, a test, `pagoda serve`), not to the web host.
        builder.Services.AddSingleton<IHostLifetime, HostedByCaller>();
        builder.WebHost.UseKestrel(o => o.Listen(Address, port));
        var app = builder.Build();
        app.Use(Serve);
        app.Use(Endpoints.Handle);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".ab"] = "application/octet-stream";
        types.Mappings[".lua"] = "text/plain; charset=utf-8";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(Fallback);
        if (AccessLogFile != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(AccessLogFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _accessFile = new StreamWriter(new FileStream(AccessLogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
        _log($"[resource-server] serving {Root} at {BaseUrl}");
        return Port;
    }

    /// <summary>Stops listening; held requests are let go.</summary>
    public void Stop()
    {
        var app = _app;
        if (app == null) return;
        _app = null;
        foreach (var key in _holds.Keys.ToArray())
            if (_holds.TryRemove(key, out var g)) g.TrySetResult();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            app.StopAsync(grace.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lock (_fileLock)
        {
            _accessFile?.Dispose();
            _accessFile = null;
        }
        _log("[resource-server] stopped");
    }

    public void Dispose() => Stop();

    private async Task Serve(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "/";
        Interlocked.Increment(ref _inFlight);
        try
        {
            await Answer(ctx, next, path).ConfigureAwait(false);
        }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private async Task Answer(HttpContext ctx, RequestDelegate next, string path)
    {
        try
        {
            if (_holds.TryGetValue(path, out var gate))
            {
                Interlocked.Increment(ref _heldWaiting);
                try { await gate.Task.WaitAsync(ctx.RequestAborted).ConfigureAwait(false); }
                finally { Interlocked.Decrement(ref _heldWaiting); }
            }
            await next(ctx).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // 499 as nginx logs it: the client closed the connection before the answer.
            ctx.Response.StatusCode = 499;
        }
        var bytes = ctx.Response.ContentLength ?? 0;
        if (ctx.Response.StatusCode >= 400 && ctx.Response.ContentLength == null) bytes = 0;
        Record(new AccessLogEntry(DateTimeOffset.Now, ctx.Connection.RemoteIpAddress?.ToString() ?? "-", ctx.Request.Method, path, ctx.Response.StatusCode, bytes));
    }

    private static async Task Fallback(HttpContext ctx)
    {
        if (ctx.Request.Path.Value == IpPagePath && HttpMethods.IsGet(ctx.Request.Method))
        {
            var remote = ctx.Connection.RemoteIpAddress;
            if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
            var body = Encoding.UTF8.GetBytes("Your IP is " + remote + "\n");
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body).ConfigureAwait(false);
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    private void Record(AccessLogEntry entry)
    {
        lock (_accessLog) _accessLog.Add(entry);
        var line = entry.ToString();
        lock (_fileLock) _accessFile?.WriteLine(line);
        _log("[resource-server] " + line);
        Requested?.Invoke(entry);
    }

    private sealed class HostedByCaller : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;
        public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
    }
}
