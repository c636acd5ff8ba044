using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Web;
using WebRequest = Pagoda.Engine.Web.WebRequest;

namespace Pack.Tool;

/// <summary>
/// The HTTP requests of the launch flow: a GET or a form POST answered with text, and the
/// download of a list of resource files. Each request is a frame task of this component, so
/// every callback runs on the main thread, inside the task. The fetcher knows nothing of
/// versions, and retries nothing. A null callback is skipped. Tasks stop without calling
/// back when the object is destroyed (with the scene it was created in), and the downloads
/// of a file list in flight then are dropped.
/// </summary>
/// <remarks>
/// Only http and https URLs are fetched: the addresses come from the server, and another
/// scheme (file://) would read the device instead. Bodies are bounded: a text answer by the
/// setting HTTP_MAX_TEXT_BYTES (4 MiB), a file by its entry's length. A file list keeps
/// several requests in flight (the setting DOWNLOAD_PARALLEL, 4) without waiting for frames;
/// the bodies that arrived are handed over once per frame, in list order. A file's request
/// may take HTTP_TIMEOUT_SECONDS plus one second per DOWNLOAD_MIN_BYTES_PER_SECOND (4 KiB)
/// of its length, and fails after HTTP_IDLE_TIMEOUT_SECONDS without data; with
/// <see cref="PartialFolder"/> set, the bytes of an interrupted file are kept there and the
/// next request asks the server only for the rest.
/// </remarks>
public sealed class NetFileManager : Behaviour
{
    private sealed class State
    {
        public NetFileManager? instance;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    private readonly CancellationTokenSource _destroyed = new();

    /// <summary>The fetcher of the current scene: created on first use on its own object "NetFileManager", which does not survive scene loads.</summary>
    public static NetFileManager Instance
    {
        get
        {
            var s = S;
            if (s.instance == null || s.instance.IsDestroyed)
                s.instance = new GameObject("NetFileManager").AddComponent<NetFileManager>();
            return s.instance;
        }
    }

    /// <summary>Requests of one file list in flight at once.</summary>
    public static int Parallel => System.Math.Clamp(Settings.GetInt("DOWNLOAD_PARALLEL", 4), 1, 64);

    /// <summary>The longest text answer accepted.</summary>
    public static long MaxTextBytes => System.Math.Max(1, Settings.GetInt("HTTP_MAX_TEXT_BYTES", 4 << 20));

    /// <summary>A folder where interrupted file bodies are kept for a range request, or null to start every file afresh.</summary>
    public string? PartialFolder { get; set; }

    /// <summary>The error text of the file whose error callback runs (a file list's callbacks may read it).</summary>
    public string? LastError { get; private set; }

    /// <summary>The time a file of <paramref name="length"/> bytes may take.</summary>
    public static int FileTimeoutSeconds(long length)
    {
        long rate = System.Math.Max(1, Settings.GetInt("DOWNLOAD_MIN_BYTES_PER_SECOND", 4096));
        long seconds = System.Math.Max(1, Settings.GetInt("HTTP_TIMEOUT_SECONDS", 30)) + System.Math.Max(0, length) / rate;
        return (int)System.Math.Min(int.MaxValue, seconds);
    }

    /// <summary>Whether the launch flow may fetch this URL (absolute http or https).</summary>
    public static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    internal static string RefusedUrl(string? url) => "refused URL (http and https only): " + url;

    /// <summary>GET of <paramref name="url"/>; the callback gets (true, body text) or (false, error text).</summary>
    public void DownWithUrlGet(string url, Action<bool, object>? callback) => StartTask(IEWebRequestByGet(url, callback));

    /// <summary>POST of the fields, URL-encoded as an HTML form sends them; the callback as for <see cref="DownWithUrlGet"/>.</summary>
    public void DownWithUrlPost(string url, IEnumerable<KeyValuePair<string, string>> form, Action<bool, object>? callback) =>
        StartTask(IEWebRequestByPost(url, form, callback));

    /// <summary>POST of a multipart form (fields and files); the callback as for <see cref="DownWithUrlGet"/>.</summary>
    public void DownWithUrlPost(string url, WebForm form, Action<bool, object>? callback) =>
        StartTask(Single(url, () => WebRequest.Post(url, form), callback));

    /// <summary>
    /// Fetches <paramref name="rootUrl"/> + each entry's path, skipping entries already
    /// marked <see cref="ResItemConfig.isDown"/>; the file and error callbacks come in list
    /// order; then <paramref name="finish"/> is called once, whether or not some failed.
    /// </summary>
    public void DownWithFileList(string url, Action<ResItemConfig, byte[]>? file, Action<ResItemConfig>? error, Action? finish, List<ResItemConfig> list) =>
        StartTask(IEWebRequestFileList(url, file, error, finish, list));

    /// <summary>The GET task (callers may start it on the component themselves).</summary>
    public IEnumerator IEWebRequestByGet(string url, Action<bool, object>? callback) => Single(url, () => WebRequest.Get(url), callback);

    /// <summary>The URL-encoded form POST task.</summary>
    public IEnumerator IEWebRequestByPost(string url, IEnumerable<KeyValuePair<string, string>> form, Action<bool, object>? callback) =>
        Single(url, () => WebRequest.Post(url, form), callback);

    private static IEnumerator Single(string url, Func<WebRequest> make, Action<bool, object>? callback)
    {
        if (!IsHttpUrl(url))
        {
            yield return null;
            callback?.Invoke(false, RefusedUrl(url));
            yield break;
        }
        var request = make();
        request.MaxBodyBytes = MaxTextBytes;
        request.Send();
        do yield return null; while (!request.IsDone);
        if (request.Error == null) callback?.Invoke(true, request.Text);
        else callback?.Invoke(false, request.Error);
    }

    /// <summary>
    /// The file-list task. The entries to fetch are those not marked <c>isDown</c> when the
    /// task starts; a list with none finishes inside the call that starts the task.
    /// </summary>
    public IEnumerator IEWebRequestFileList(string rootUrl, Action<ResItemConfig, byte[]>? file, Action<ResItemConfig>? error, Action? finish, List<ResItemConfig> list)
    {
        var entries = list.Where(e => !e.isDown).ToArray();
        var fetch = new FileListFetch(rootUrl, entries, PartialFolder, _destroyed.Token);
        fetch.Start(Parallel);
        while (true)
        {
            while (fetch.TryTake(out var entry, out var outcome))
            {
                if (outcome.Error == null)
                {
                    if (outcome.ResumedFrom > 0) Log.Error($"{entry.path}: resumed at byte {outcome.ResumedFrom}");
                    file?.Invoke(entry, outcome.Bytes);
                }
                else
                {
                    LastError = outcome.Error;
                    error?.Invoke(entry);
                    Log.Error(string.Format("下载异常：{0}，errInfo：{1}", entry.path, outcome.Error));
                }
            }
            if (fetch.AllTaken) break;
            yield return null;
        }
        finish?.Invoke();
    }

    protected override void OnDestroy() => _destroyed.Cancel();
}
