using WebRequest = Pagoda.Engine.Web.WebRequest;

namespace Pack.Tool;

/// <summary>
/// One run of a file list: up to <see cref="NetFileManager.Parallel"/> requests in flight
/// (over the shared client's kept-alive connections), started in list order on pool threads
/// as soon as a slot is free, so the fetch never waits for a frame. Finished bodies wait for
/// the main thread, which takes them in list order; what waits is bounded by
/// <see cref="MaxHeldBytes"/> (a slow frame holds the fetch back, not memory).
/// </summary>
internal sealed class FileListFetch
{
    /// <summary>Bytes of finished bodies that may wait for the main thread.</summary>
    public const long MaxHeldBytes = 32L << 20;

    private readonly string _rootUrl;
    private readonly ResItemConfig[] _entries;
    private readonly Outcome?[] _outcomes;
    private readonly string? _partialFolder;
    private readonly CancellationToken _stop;
    private int _next;
    private int _taken;
    private long _heldBytes;

    /// <summary>A body or an error for one entry.</summary>
    public sealed record Outcome(byte[] Bytes, string? Error, long ResumedFrom = 0);

    /// <param name="entries">The entries to fetch, in order (already without the ones marked done).</param>
    public FileListFetch(string rootUrl, ResItemConfig[] entries, string? partialFolder, CancellationToken stop)
    {
        _rootUrl = rootUrl;
        _entries = entries;
        _outcomes = new Outcome?[entries.Length];
        _partialFolder = partialFolder;
        _stop = stop;
    }

    public int Count => _entries.Length;

    /// <summary>Whether every entry has been taken.</summary>
    public bool AllTaken => _taken == _entries.Length;

    public void Start(int parallel)
    {
        for (int i = 0; i < System.Math.Min(parallel, _entries.Length); i++) _ = Task.Run(Work);
    }

    /// <summary>The next entry in list order whose request has finished (main thread).</summary>
    public bool TryTake(out ResItemConfig entry, out Outcome outcome)
    {
        entry = null!;
        outcome = null!;
        if (_taken == _entries.Length) return false;
        var o = Volatile.Read(ref _outcomes[_taken]);
        if (o == null) return false;
        _outcomes[_taken] = null;
        Interlocked.Add(ref _heldBytes, -o.Bytes.Length);
        entry = _entries[_taken++];
        outcome = o;
        return true;
    }

    private async Task Work()
    {
        while (!_stop.IsCancellationRequested)
        {
            int i = Interlocked.Increment(ref _next) - 1;
            if (i >= _entries.Length) return;
            while (Interlocked.Read(ref _heldBytes) > MaxHeldBytes && !_stop.IsCancellationRequested) await Task.Delay(1).ConfigureAwait(false);
            var o = await FetchAsync(_entries[i]).ConfigureAwait(false);
            Interlocked.Add(ref _heldBytes, o.Bytes.Length);
            Volatile.Write(ref _outcomes[i], o);
        }
    }

    private async Task<Outcome> FetchAsync(ResItemConfig entry)
    {
        var url = _rootUrl + entry.path;
        if (!NetFileManager.IsHttpUrl(url)) return new Outcome([], NetFileManager.RefusedUrl(url));
        if (entry.length < 0) return new Outcome([], "the entry's length is negative");
        var request = WebRequest.Get(url);
        // The entry says how long the body is: one byte more is refused, and the time allowed grows with the length.
        request.MaxBodyBytes = entry.length;
        request.TimeoutSeconds = NetFileManager.FileTimeoutSeconds(entry.length);
        if (_partialFolder != null && IsMd5(entry.md5)) request.ResumeFile = _partialFolder + "/" + entry.md5.ToLowerInvariant() + ".part";
        // A destroyed fetcher lets go of its requests in flight: nobody takes their bodies, and a
        // later fetch of the same files (the next scene's check) must not race them for the kept parts.
        await request.SendAsync(_stop).ConfigureAwait(false);
        return new Outcome(request.Error == null ? request.Bytes : [], request.Error, request.ResumedFrom);
    }

    // Partial bodies are kept under the content's MD5: the server's text never becomes a path.
    private static bool IsMd5(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);
}
