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
/// results are read there. <see cref="SendAsync"/> completes on a pool thread instead, for
/// callers that gather many requests themselves; <see cref="SendAndWait"/> blocks the caller,
/// for the packaged-folder reads. A request is sent once.
/// </summary>
/// <remarks>
/// Limits: the whole request ends after <see cref="TimeoutSeconds"/> (the setting
/// HTTP_TIMEOUT_SECONDS, 30 s, when 0); it also ends when no byte of the answer came for
/// <see cref="IdleTimeoutSeconds"/> (the setting HTTP_IDLE_TIMEOUT_SECONDS, 15 s, when 0); a
/// body longer than <see cref="MaxBodyBytes"/> is refused before more than that is held.
/// With <see cref="ResumeFile"/> set, the bytes of an interrupted body are kept in that file
/// and the next request for the same URL asks only for the rest (an HTTP range request), when
/// the server said it answers ranges.
/// </remarks>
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

    /// <summary>Seconds without a byte of the answer before the request fails; 0 takes the setting.</summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>The longest body accepted (with a resumed body: the whole of it), in bytes; null accepts any length.</summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>
    /// Where the first part of an interrupted body is kept between attempts (a GET of the same
    /// URL each time), or null. A request finding bytes there asks for the rest with a range
    /// request; the file is deleted once a body is complete, or when the server does not
    /// continue it.
    /// </summary>
    public string? ResumeFile { get; set; }

    /// <summary>How many bytes of <see cref="Bytes"/> came from <see cref="ResumeFile"/> (0 when the body was fetched from its start).</summary>
    public long ResumedFrom { get; private set; }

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
            var r = await RunAsync(sync: false).ConfigureAwait(false);
            post(() => { Apply(r); op.Complete(); });
        });
        return op;
    }

    /// <summary>
    /// Runs the request on pool threads; the results may be read once the task is done (on any
    /// thread). The task does not fail: errors are in <see cref="Error"/>. Cancelling
    /// <paramref name="cancel"/> drops the connection of a request in flight, so the server
    /// stops sending; it ends with an error.
    /// </summary>
    public async Task SendAsync(CancellationToken cancel = default)
    {
        StartOnce();
        Apply(await Task.Run(() => RunAsync(sync: false, cancel)).ConfigureAwait(false));
    }

    /// <summary>Runs the request on the calling thread and returns when it has finished (or timed out).</summary>
    public WebRequest SendAndWait()
    {
        StartOnce();
        Apply(RunAsync(sync: true).GetAwaiter().GetResult());
        return this;
    }

    private void StartOnce()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("A web request is sent only once.");
    }

    private readonly record struct Result(long Code, byte[] Body, string? Error, long ResumedFrom = 0);

    private void Apply(Result r)
    {
        ResponseCode = r.Code;
        Bytes = r.Body;
        Error = r.Error;
        ResumedFrom = r.ResumedFrom;
        IsDone = true;
    }

    private TimeSpan TimeLimit() =>
        TimeSpan.FromSeconds(TimeoutSeconds > 0 ? TimeoutSeconds : System.Math.Max(1, Settings.GetInt("HTTP_TIMEOUT_SECONDS", 30)));

    private TimeSpan IdleLimit() =>
        TimeSpan.FromSeconds(IdleTimeoutSeconds > 0 ? IdleTimeoutSeconds : System.Math.Max(1, Settings.GetInt("HTTP_IDLE_TIMEOUT_SECONDS", 15)));

    private bool IsFile(out string path)
    {
        path = "";
        if (!Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return false;
        path = Uri.TryCreate(Url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : Url[7..];
        return true;
    }

    private Result ReadFile(string path)
    {
        try
        {
            if (MaxBodyBytes is { } max && new FileInfo(path).Length > max) return new Result(0, [], TooLong(max));
            return new Result(200, File.ReadAllBytes(path), null);
        }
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

    private async Task<Result> RunAsync(bool sync, CancellationToken cancel = default)
    {
        if (IsFile(out var path)) return ReadFile(path);
        if (cancel.IsCancellationRequested) return new Result(0, [], Cancelled());
        using var overall = new CancellationTokenSource(TimeLimit());
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, idle.Token, cancel);
        var idleLimit = IdleLimit();
        var body = new Body(MaxBodyBytes, idle, idleLimit);
        byte[] kept = ReadKept();
        bool resumable = false;
        try
        {
            using var msg = Build();
            if (kept.Length > 0) msg.Headers.Range = new RangeHeaderValue(kept.Length, null);
            idle.CancelAfter(idleLimit);
            using var resp = sync
                ? s_client.Send(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                : await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            idle.CancelAfter(idleLimit);
            int code = (int)resp.StatusCode;
            byte[]? prefix = null;
            if (kept.Length > 0)
            {
                if (code == 206 && resp.Content.Headers.ContentRange is { HasRange: true, From: var from } && from == kept.Length) prefix = kept;
                else DropKept();
                if (code == 206 && prefix == null) return new Result(code, [], "the range answer does not continue the kept bytes");
            }
            resumable = ResumeFile != null && (code == 206 || code == 200 && resp.Headers.AcceptRanges.Contains("bytes"));
            using var stream = sync ? resp.Content.ReadAsStream(linked.Token) : await resp.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var bytes = await body.ReadAsync(stream, prefix, resp.Content.Headers.ContentLength, resumable ? ResumeFile : null, linked.Token).ConfigureAwait(false);
            if (bytes == null) return new Result(code, [], TooLong(MaxBodyBytes ?? Array.MaxLength));
            if (kept.Length > 0 || body.Appended) DropKept();
            var answer = Answer(resp, bytes);
            return answer with { ResumedFrom = prefix?.Length ?? 0 };
        }
        catch (Exception e)
        {
            if (resumable) body.Keep(ResumeFile!);
            if (cancel.IsCancellationRequested) return new Result(0, [], Cancelled());
            return Failure(e, overall.IsCancellationRequested, idle.IsCancellationRequested);
        }
    }

    private byte[] ReadKept()
    {
        if (ResumeFile == null) return [];
        try
        {
            var info = new FileInfo(ResumeFile);
            if (!info.Exists || info.Length == 0) return [];
            if (info.Length >= (MaxBodyBytes ?? Array.MaxLength))
            {
                DropKept();
                return [];
            }
            return File.ReadAllBytes(ResumeFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private void DropKept()
    {
        if (ResumeFile == null) return;
        try { File.Delete(ResumeFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string Cancelled() => "Request cancelled: " + Url;

    private static string TooLong(long max) => $"The response body is longer than the limit of {max} bytes.";

    /// <summary>
    /// One body as it comes in: read straight into one array when its length is announced (no
    /// growing buffer, no copy), collected in chunks otherwise; never past the limit. What
    /// arrived before a failure can be kept for a resumed request; a slow body of announced
    /// length is also added to that file as it comes, so even a killed process leaves it.
    /// </summary>
    private sealed class Body(long? max, CancellationTokenSource idle, TimeSpan idleLimit)
    {
        /// <summary>A body still coming after this long is written to its resume file as it arrives.</summary>
        private static readonly TimeSpan s_slow = TimeSpan.FromSeconds(2);

        /// <summary>The bytes gathered before each addition to the resume file.</summary>
        private const int KeepStep = 256 * 1024;

        private byte[] _buffer = [];
        private int _count;

        /// <summary>Whether bytes of this body were added to the resume file while it came.</summary>
        public bool Appended { get; private set; }

        /// <summary>The whole body (after <paramref name="prefix"/>), or null when it is longer than the limit.</summary>
        public async ValueTask<byte[]?> ReadAsync(Stream stream, byte[]? prefix, long? length, string? keepTo, CancellationToken ct)
        {
            int start = prefix?.Length ?? 0;
            long limit = System.Math.Min(max ?? Array.MaxLength, Array.MaxLength);
            if (length is { } n && n >= 0)
            {
                if (start + n > limit) return null;
                _buffer = start + n == 0 ? [] : new byte[start + n];
                if (prefix != null) prefix.CopyTo(_buffer, 0);
                _count = start;
                // The resume file holds the prefix (or nothing): what it lacks is added in steps once the body is slow.
                int kept = start;
                long began = System.Diagnostics.Stopwatch.GetTimestamp();
                while (_count < _buffer.Length)
                {
                    int got = await stream.ReadAsync(_buffer.AsMemory(_count), ct).ConfigureAwait(false);
                    if (got == 0) throw new IOException($"The response ended after {_count - start} of {n} bytes.");
                    _count += got;
                    idle.CancelAfter(idleLimit);
                    if (keepTo != null && _count - kept >= KeepStep && _count < _buffer.Length
                        && System.Diagnostics.Stopwatch.GetElapsedTime(began) > s_slow && Append(keepTo, kept)) kept = _count;
                }
                return _buffer;
            }
            _buffer = new byte[System.Math.Min(System.Math.Max(start + 16 * 1024, 64 * 1024), limit + 1)];
            if (prefix != null) prefix.CopyTo(_buffer, 0);
            _count = start;
            while (true)
            {
                if (_count == _buffer.Length)
                {
                    // One byte past the limit is enough to refuse.
                    if (_count > limit) return null;
                    Array.Resize(ref _buffer, (int)System.Math.Min((long)_buffer.Length * 2, limit + 1));
                }
                int got = await stream.ReadAsync(_buffer.AsMemory(_count), ct).ConfigureAwait(false);
                if (got == 0) break;
                _count += got;
                if (_count > limit) return null;
                idle.CancelAfter(idleLimit);
            }
            return _count == _buffer.Length ? _buffer : _buffer[.._count];
        }

        private bool Append(string path, int from)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 1);
                // The file may be shorter than believed (deleted meanwhile): then it is rewritten from the start.
                if (fs.Length != from) { fs.SetLength(0); from = 0; }
                fs.Seek(from, SeekOrigin.Begin);
                fs.Write(_buffer, from, _count - from);
                Appended = true;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        /// <summary>Stores the bytes that arrived, for the next request to continue from.</summary>
        public void Keep(string path)
        {
            if (_count == 0) return;
            try
            {
                var tmp = path + ".new";
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                    fs.Write(_buffer, 0, _count);
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static Result Answer(HttpResponseMessage resp, byte[] body)
    {
        int code = (int)resp.StatusCode;
        string? error = code >= 400 ? $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}" : null;
        return new Result(code, body, error);
    }

    private Result Failure(Exception e, bool timedOut, bool idle)
    {
        if (timedOut) return new Result(0, [], $"Request timeout ({TimeLimit().TotalSeconds:0} s): {Url}");
        if (idle) return new Result(0, [], $"Request timeout (no data for {IdleLimit().TotalSeconds:0} s): {Url}");
        var inner = e is HttpRequestException h && h.InnerException != null ? h.InnerException.Message : e.Message;
        return new Result(0, [], inner);
    }
}
