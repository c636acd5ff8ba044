using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// One confirmed download of the check: runs over the offered files until a run has no
/// failures, then installs the server's list and lets the game start. Each verified file is
/// counted into the check's <see cref="CheckManager.curNum"/>, appended to its download
/// record and reported through <see cref="CheckManager.downProgress"/>; failed runs repeat
/// after a pause that doubles from <see cref="FIRST_RETRY_SECONDS"/> to <see cref="MAX_RETRY_SECONDS"/>.
/// The record is saved while the files come in, so a killed app resumes where it was.
/// Main thread; its frame tasks run on the check's component.
/// </summary>
internal sealed class UpdateDownload : IDisposable
{
    /// <summary>The pause before the second run of a download whose first run had failures.</summary>
    public const float FIRST_RETRY_SECONDS = 1f;

    /// <summary>The longest pause between two download runs.</summary>
    public const float MAX_RETRY_SECONDS = 30f;

    /// <summary>Runs in a row a file may fail before the player is asked (<see cref="CheckManager.errorAction"/>) instead of the next run starting by itself.</summary>
    public const int ATTEMPTS_BEFORE_ERROR = 3;

    /// <summary>The longest (in milliseconds of wall-clock time) a finished file may go unrecorded in the preferences.</summary>
    public const int RECORD_SAVE_MS = 500;

    private readonly CheckManager _check;
    private readonly string _rootUrl;
    private readonly long _maxNum;
    private readonly List<ResItemConfig> _items;
    private float _retryDelay = FIRST_RETRY_SECONDS;
    private bool _recordDirty;
    private bool _recordSaveQueued;
    private long _lastRecordSave = long.MinValue / 2;
    private ResFileWriter? _writer;
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private string? _lastFailure;
    private bool _stopped;

    public UpdateDownload(CheckManager check, string rootUrl, long maxNum, List<ResItemConfig> items)
    {
        _check = check;
        _rootUrl = rootUrl;
        _maxNum = maxNum;
        _items = items;
    }

    /// <summary>Starts the first run.</summary>
    public void Start() => StartRun();

    public void Dispose() => _writer?.Dispose();

    /// <summary>After the download stopped for the player: starts the next run at once, with the counts of failures cleared.</summary>
    public void Retry()
    {
        if (!_stopped) return;
        _stopped = false;
        _failures.Clear();
        _retryDelay = FIRST_RETRY_SECONDS;
        StartRun();
    }

    /// <summary>Told by the check when it has stored the record.</summary>
    public void RecordSaved()
    {
        _recordDirty = false;
        _lastRecordSave = Environment.TickCount64;
    }

    private void StartRun()
    {
        _check.errNum = 0;
        var run = new List<ResItemConfig>(_items.Count);
        foreach (var item in _items)
        {
            var refusal = item.isDown ? null : ResPaths.Refusal(item.path);
            if (refusal != null)
            {
                Failed(item, refusal);
                Log.Error(refusal);
                continue;
            }
            run.Add(item);
        }
        Log.Error($"download run: {run.Count(e => !e.isDown)} file(s) to fetch, {_check.curNum} of {_maxNum} bytes done");
        NetFileManager.Instance.PartialFolder = ResPaths.PartialFolder;
        var fetcher = NetFileManager.Instance;
        fetcher.DownWithFileList(_rootUrl, FileArrived, e => Failed(e, e.path + ": " + fetcher.LastError), RunFinished, run);
    }

    private void FileArrived(ResItemConfig entry, byte[] bytes)
    {
        _writer ??= new ResFileWriter();
        _writer.Write(entry, bytes, ResPaths.FullPath(entry.path), failure =>
        {
            if (_check.IsDestroyed) return;
            if (failure != null)
            {
                int colon = failure.IndexOf(": ", StringComparison.Ordinal);
                var text = $"downloaded file {failure[..colon]}: {entry.path}{failure[colon..]}";
                Failed(entry, text);
                Log.Error(text);
                return;
            }
            _check.curNum += entry.length;
            _check.Record.finishList.Add(entry);
            entry.isDown = true;
            RecordChanged();
            _check.RaiseProgress(_maxNum);
        });
    }

    private void RunFinished()
    {
        // The fetcher is done; the last files may still be on their way to the disk.
        if (_writer is { Pending: > 0 })
        {
            // Nothing failed so far: the final list is asked for while the last files reach the disk.
            if (_check.errNum == 0) _finalList ??= FetchFinalList();
            _check.StartTask(FinishAfterWrites());
            return;
        }
        if (_recordDirty) _check.SaveRecord();
        if (_check.errNum > 0)
        {
            if (_lastFailure != null && _failures.Values.Any(n => n >= ATTEMPTS_BEFORE_ERROR))
            {
                // Retrying behind the progress bar would go on for ever: the player is told, and decides.
                _stopped = true;
                CheckManager.RaiseError(_lastFailure);
                return;
            }
            _finalList = null;
            var delay = _retryDelay;
            _retryDelay = System.Math.Min(MAX_RETRY_SECONDS, _retryDelay * 2);
            Log.Error($"{_check.errNum} file(s) failed; next download run in {delay:0.#} s");
            _check.StartTask(RunAgain(delay));
            return;
        }
        _retryDelay = FIRST_RETRY_SECONDS;
        Log.Error("=====下载完成=====");
        // The files go to the device while the final list is fetched; the list goes in after both.
        var flushed = _writer?.FlushAsync() ?? Task.CompletedTask;
        var list = _finalList ?? FetchFinalList();
        _finalList = null;
        _check.StartTask(InstallWhenReady(list, flushed));
    }

    /// <summary>The answer to the GET of the server's list, filled in by the fetcher's callback.</summary>
    private sealed class ListAnswer
    {
        public bool Done, Ok;
        public object Result = "";
    }

    private ListAnswer? _finalList;

    private ListAnswer FetchFinalList()
    {
        var answer = new ListAnswer();
        NetFileManager.Instance.DownWithUrlGet(_rootUrl + PackConfigHelper.RES_LIST, (ok, result) =>
        {
            answer.Ok = ok;
            answer.Result = result;
            answer.Done = true;
        });
        return answer;
    }

    private void Failed(ResItemConfig entry, string why)
    {
        _check.errNum++;
        _failures[entry.path ?? ""] = _failures.GetValueOrDefault(entry.path ?? "") + 1;
        _lastFailure = why;
    }

    private IEnumerator InstallWhenReady(ListAnswer list, Task flushed)
    {
        if (!list.Done) yield return Wait.Until(() => list.Done);
        if (!list.Ok)
        {
            Log.Error("server resource list unavailable after the download; the update stops here: " + list.Result);
            yield break;
        }
        var listText = (string)list.Result;
        if (CheckManager.Parse<ResListConfig>(listText, "server resource list") == null) yield break;
        if (!flushed.IsCompleted) yield return Wait.Until(() => flushed.IsCompleted);
        if (flushed.Exception != null)
        {
            Log.Error("downloaded files could not be flushed to the disk; the update stops here: " + flushed.Exception.GetBaseException().Message);
            yield break;
        }
        _check.InstallList(listText);
        _check.DownloadEnded(this);
        _check.CheckRunGame();
    }

    private IEnumerator FinishAfterWrites()
    {
        yield return Wait.Until(() => _writer!.Pending == 0);
        RunFinished();
    }

    private IEnumerator RunAgain(float delay)
    {
        yield return Wait.RealSeconds(delay);
        StartRun();
    }

    // Saving rewrites the whole record and the preferences file, so it is spaced in wall-clock
    // time (whatever the frame rate) and a killed app loses at most that much bookkeeping.
    private void RecordChanged()
    {
        _recordDirty = true;
        if (Environment.TickCount64 - _lastRecordSave >= RECORD_SAVE_MS) _check.SaveRecord();
        else if (!_recordSaveQueued)
        {
            _recordSaveQueued = true;
            _check.StartTask(SaveRecordLater());
        }
    }

    private IEnumerator SaveRecordLater()
    {
        yield return Wait.Until(() => Environment.TickCount64 - _lastRecordSave >= RECORD_SAVE_MS);
        _recordSaveQueued = false;
        if (_recordDirty) _check.SaveRecord();
    }
}
