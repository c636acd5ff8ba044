using System.Collections.Concurrent;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// Checks downloaded files against their entries and writes them on a few threads of its
/// own, so the next file is fetched while the last ones reach the disk. Each file is written
/// under a temporary name and renamed, so a crash never leaves a partial file under the final
/// name. Small files are flushed to the device together at the end (<see cref="FlushAsync"/>,
/// before the new list is installed) instead of one by one, which would make a download of
/// many small files several times slower; large ones as they are written. A file recorded as done but lost to a power cut
/// before that flush fails its check on the next start and is fetched again.
/// Each outcome is handed back on the main thread in the order the files were handed over
/// (a file written early waits for the ones before it), so the notices keep the list order. The bytes waiting to
/// be written are bounded: past <see cref="MaxBytesInFlight"/> the handing thread waits for
/// the disk. Created and used on the main thread; the threads end when the writer is disposed,
/// after the files handed over.
/// </summary>
internal sealed class ResFileWriter : IDisposable
{
    /// <summary>Downloaded bytes that may wait for the disk at once.</summary>
    public const long MaxBytesInFlight = 64L << 20;

    /// <summary>Files this large are flushed as they are written, while the next ones are fetched, so the final flush is short.</summary>
    public const int FlushAtOnceBytes = 1 << 20;

    /// <summary>Writer threads (checking 8 MiB takes longer than fetching it on loopback).</summary>
    public const int Threads = 4;

    private readonly Action<Action> _post = MainThread.Dispatcher;
    private readonly BlockingCollection<(ResItemConfig Entry, byte[] Bytes, string Path, Action<string?> Done, long Seq)> _queue = new();
    private readonly Dictionary<long, (Action<string?> Done, string? Failure)> _early = new();
    private long _handed;
    private long _reported;
    private readonly ConcurrentQueue<string> _unflushed = new();
    private long _bytesInFlight;

    public ResFileWriter()
    {
        for (int i = 0; i < Threads; i++)
            new Thread(Work) { IsBackground = true, Name = "resource writer " + i }.Start();
    }

    /// <summary>Files handed over whose outcome has not been reported yet.</summary>
    public int Pending { get; private set; }

    /// <summary>
    /// Verifies and writes <paramref name="bytes"/> to <paramref name="fullPath"/>; then, on
    /// the main thread, <paramref name="done"/> gets null, or why the file was not written
    /// ("refused: …" for bytes that are not the entry's, "not written: …" for a disk error).
    /// </summary>
    public void Write(ResItemConfig entry, byte[] bytes, string fullPath, Action<string?> done)
    {
        Pending++;
        Interlocked.Add(ref _bytesInFlight, bytes.Length);
        _queue.Add((entry, bytes, fullPath, done, _handed++));
        // Memory stays bounded when the network is faster than the disk.
        while (Interlocked.Read(ref _bytesInFlight) > MaxBytesInFlight) Thread.Sleep(1);
    }

    /// <summary>Flushes every file written so far to the device, in parallel; the task fails if one cannot be flushed.</summary>
    public Task FlushAsync()
    {
        var paths = new List<string>();
        while (_unflushed.TryDequeue(out var p)) paths.Add(p);
        return Task.Run(() => Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = 8 }, static p =>
        {
            using var fs = new FileStream(p, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            fs.Flush(flushToDisk: true);
        }));
    }

    public void Dispose() => _queue.CompleteAdding();

    private void Work()
    {
        foreach (var (entry, bytes, path, done, seq) in _queue.GetConsumingEnumerable())
        {
            string? failure;
            try
            {
                var mismatch = ResPaths.Mismatch(entry, bytes);
                failure = mismatch == null ? null : "refused: " + mismatch;
                if (failure == null)
                {
                    bool now = bytes.Length >= FlushAtOnceBytes;
                    WriteReplacing(path, bytes, now);
                    if (!now) _unflushed.Enqueue(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("writeFIle fail. " + path);
                failure = "not written: " + e.Message;
            }
            Interlocked.Add(ref _bytesInFlight, -bytes.Length);
            _post(() => Report(seq, done, failure));
        }
    }

    // Main thread: outcomes leave in handing order.
    private void Report(long seq, Action<string?> done, string? failure)
    {
        _early[seq] = (done, failure);
        while (_early.Remove(_reported, out var next))
        {
            _reported++;
            Pending--;
            next.Done(next.Failure);
        }
    }

    private static void WriteReplacing(string path, byte[] bytes, bool flush)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ResPaths.TEMP_MARK + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(bytes);
                if (flush) fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
