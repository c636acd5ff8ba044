using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Web;
using WebRequest = Pagoda.Engine.Web.WebRequest;

namespace Pack.Tool;

/// <summary>
/// The HTTP requests of the launch flow: a GET or a form POST answered with text, and the
/// download of a list of resource files one after another. Each request is a frame task of
/// this component, so it progresses while frames are drawn and every callback runs on the
/// main thread, inside the task. The fetcher knows nothing of versions or files on disk, and
/// retries nothing. A null callback is skipped. Tasks stop without calling back when the
/// object is destroyed (with the scene it was created in).
/// </summary>
public sealed class NetFileManager : Behaviour
{
    private sealed class State
    {
        public NetFileManager? instance;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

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

    /// <summary>GET of <paramref name="url"/>; the callback gets (true, body text) or (false, error text).</summary>
    public void DownWithUrlGet(string url, Action<bool, object>? callback) => StartTask(IEWebRequestByGet(url, callback));

    /// <summary>POST of the fields, URL-encoded as an HTML form sends them; the callback as for <see cref="DownWithUrlGet"/>.</summary>
    public void DownWithUrlPost(string url, IEnumerable<KeyValuePair<string, string>> form, Action<bool, object>? callback) =>
        StartTask(IEWebRequestByPost(url, form, callback));

    /// <summary>POST of a multipart form (fields and files); the callback as for <see cref="DownWithUrlGet"/>.</summary>
    public void DownWithUrlPost(string url, WebForm form, Action<bool, object>? callback) =>
        StartTask(Single(WebRequest.Post(url, form), callback));

    /// <summary>
    /// Fetches <paramref name="rootUrl"/> + each entry's path in list order, one at a time,
    /// skipping entries already marked <see cref="ResItemConfig.isDown"/>; then calls
    /// <paramref name="finish"/> once, whether or not some failed.
    /// </summary>
    public void DownWithFileList(string url, Action<ResItemConfig, byte[]>? file, Action<ResItemConfig>? error, Action? finish, List<ResItemConfig> list) =>
        StartTask(IEWebRequestFileList(url, file, error, finish, list));

    /// <summary>The GET task (callers may start it on the component themselves).</summary>
    public IEnumerator IEWebRequestByGet(string url, Action<bool, object>? callback) => Single(WebRequest.Get(url), callback);

    /// <summary>The URL-encoded form POST task.</summary>
    public IEnumerator IEWebRequestByPost(string url, IEnumerable<KeyValuePair<string, string>> form, Action<bool, object>? callback) =>
        Single(WebRequest.Post(url, form), callback);

    private static IEnumerator Single(WebRequest request, Action<bool, object>? callback)
    {
        request.Send();
        do yield return null; while (!request.IsDone);
        if (request.Error == null) callback?.Invoke(true, request.Text);
        else callback?.Invoke(false, request.Error);
    }

    /// <summary>The file-list task. <c>isDown</c> is read when the task reaches an entry, so entries marked by an earlier run are not fetched again.</summary>
    public IEnumerator IEWebRequestFileList(string rootUrl, Action<ResItemConfig, byte[]>? file, Action<ResItemConfig>? error, Action? finish, List<ResItemConfig> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.isDown) continue;
            var request = WebRequest.Get(rootUrl + entry.path);
            request.Send();
            do yield return null; while (!request.IsDone);
            if (request.Error == null) file?.Invoke(entry, request.Bytes);
            else
            {
                error?.Invoke(entry);
                Pagoda.Engine.Core.Log.Error(string.Format("下载异常：{0}，errInfo：{1}", entry.path, request.Error));
            }
        }
        finish?.Invoke();
    }
}
