using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Web;

/// <summary>
/// One HTTP GET, form POST or multipart POST, or a read of a file:// URL. All requests share
/// one <see cref="HttpClient"/>. <see cref="Send"/> runs the request off the main thread and
/// completes its operation on the main thread (through <see cref="MainThread.Post"/>); the
/// results are read there. <see cref="SendAndWait"/> blocks the caller instead, for the
/// packaged-folder reads. A request is sent once. Time-out: the setting
/// HTTP_TIMEOUT_SECONDS (30 s when unset) unless <see cref="TimeoutSeconds"/> is given.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly IEnumerable<KeyValuePair<string, string>>? _form;
    private readonly WebForm? _multipart;
    private int _sent;
    private string? _text;

    private WebRequest(string url, string method, IEnumerable<KeyValuePair<string, string>>? form, WebForm? multipart)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _form = form;
        _multipart = multipart;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>A POST of URL-encoded form fields.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, "POST", form.ToArray(), null);

    /// <summary>A multipart/form-data POST.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", null, form);

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds before the request is abandoned with a time-out error; 0 takes the setting.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (network error, time-out, HTTP status of 400 or more, missing file).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 200 for a file read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body of the answer (also for HTTP errors); empty when none came.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Starts the request; the operation is done on the main thread when the answer is in.</summary>
    public WebRequestOperation Send()
    {
        StartOnce();
        var op = new WebRequestOperation(this);
        var post = MainThread.Dispatcher;
        _ = Task.Run(async () =>
        {
            var r = await RunAsync().ConfigureAwait(false);
            post(() => { Apply(r); op.Complete(); });
        });
        return op;
    }

    /// <summary>Runs the request on the calling thread and returns when it has finished (or timed out).</summary>
    public WebRequest SendAndWait()
    {
        StartOnce();
        Apply(RunSync());
        return this;
    }

    private void StartOnce()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent only once.");
    }

    private readonly record struct Result(long Code, byte[] Body, string? Error);

    private void Apply(Result r)
    {
        ResponseCode = r.Code;
        Bytes = r.Body;
        Error = r.Error;
        IsDone = true;
    }

    private TimeSpan TimeLimit() =>
        TimeSpan.FromSeconds(TimeoutSeconds > 0 ? TimeoutSeconds : System.Math.Max(1, Settings.GetInt("HTTP_TIMEOUT_SECONDS", 30)));

    private bool IsFile(out string path)
    {
        path = "";
        if (!Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return false;
        path = Uri.TryCreate(Url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : Url[7..];
        return true;
    }

    private static Result ReadFile(string path)
    {
        try { return new Result(200, File.ReadAllBytes(path), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(0, [], "Cannot read file " + path + ": " + e.Message);
        }
    }

    private HttpRequestMessage Build()
    {
        var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_form != null) msg.Content = new FormUrlEncodedContent(_form);
        else if (_multipart != null)
        {
            var content = new MultipartFormDataContent();
            foreach (var p in _multipart.Parts)
            {
                if (p.Data == null) content.Add(new StringContent(p.Value ?? ""), p.Name);
                else
                {
                    var part = new ByteArrayContent(p.Data);
                    part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.MimeType ?? "application/octet-stream");
                    content.Add(part, p.Name, p.FileName ?? p.Name);
                }
            }
            msg.Content = content;
        }
        foreach (var (k, v) in _headers)
            if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
        return msg;
    }

    private async Task<Result> RunAsync()
    {
        if (IsFile(out var path)) return ReadFile(path);
        using var cts = new CancellationTokenSource(TimeLimit());
        try
        {
            using var msg = Build();
            using var resp = await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            return Answer(resp, await ReadBodyAsync(stream, resp.Content.Headers.ContentLength, cts.Token).ConfigureAwait(false));
        }
        catch (Exception e) { return Failure(e, cts.IsCancellationRequested); }
    }

    private Result RunSync()
    {
        if (IsFile(out var path)) return ReadFile(path);
        using var cts = new CancellationTokenSource(TimeLimit());
        try
        {
            using var msg = Build();
            using var resp = s_client.Send(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            using var stream = resp.Content.ReadAsStream(cts.Token);
            return Answer(resp, ReadBodyAsync(stream, resp.Content.Headers.ContentLength, cts.Token).GetAwaiter().GetResult());
        }
        catch (Exception e) { return Failure(e, cts.IsCancellationRequested); }
    }

    /// <summary>
    /// Reads a body straight into one array of the announced length (no growing buffer, no
    /// copy); bodies of unknown length are collected as they come.
    /// </summary>
    private static async ValueTask<byte[]> ReadBodyAsync(Stream stream, long? length, CancellationToken ct)
    {
        if (length is { } n && n >= 0 && n <= Array.MaxLength)
        {
            var body = n == 0 ? [] : new byte[n];
            int read = 0;
            while (read < body.Length)
            {
                int got = await stream.ReadAsync(body.AsMemory(read), ct).ConfigureAwait(false);
                if (got == 0) throw new IOException($"The response ended after {read} of {n} bytes.");
                read += got;
            }
            return body;
        }
        var ms = new MemoryStream();
        await stream.CopyToAsync(ms, ct).ConfigureAwait(false);
        return ms.ToArray();
    }

    private static Result Answer(HttpResponseMessage resp, byte[] body)
    {
        int code = (int)resp.StatusCode;
        string? error = code >= 400 ? $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}" : null;
        return new Result(code, body, error);
    }

    private Result Failure(Exception e, bool timedOut)
    {
        if (timedOut) return new Result(0, [], $"Request timeout ({TimeLimit().TotalSeconds:0} s): {Url}");
        var inner = e is HttpRequestException h && h.InnerException != null ? h.InnerException.Message : e.Message;
        return new Result(0, [], inner);
    }
}
