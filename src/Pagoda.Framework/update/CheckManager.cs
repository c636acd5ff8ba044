using System.Collections;
using System.Text.Json;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// The update check of every app start, in four stages, each started by the answer of the
/// one before: choose the local resource list (wiping the downloads when a newer package was
/// installed over them); fetch the version file and pick the offer for this device; for a
/// resource update, fetch the server's list, delete what it no longer lists and work out the
/// changed files; after the player confirms, download them, repeating failed runs, and
/// install the server's list. The outcome is told through the class-wide notices.
/// </summary>
/// <remarks>
/// Main thread only; the notices are raised inside the fetcher's frame tasks (or inside
/// <see cref="Init"/> when there is no packaged list). Progress lines are logged at error level.
/// Files from the server are written only when their entry path stays inside
/// (persistent)"/Res" and their bytes match the entry's length and MD5; files and the
/// installed list are written under a temporary name and renamed. Failed runs repeat after
/// 1 s, doubling to 30 s. The record of finished downloads is kept in the preferences while
/// the download runs, so a killed app resumes where it was.
/// </remarks>
public sealed class CheckManager : Behaviour
{
    public const string DOWN_FINISH_KEY = "DOWN_FINISH_KEY";

    private sealed class State
    {
        public CheckManager? instance;
        public Action? runGame;
        public Action<string, long, List<ResItemConfig>>? update;
        public Action<Version>? forceUpdate;
        public Action<Version>? optionalUpdate;
        public Action<long, long>? progress;
        public Action<string>? error;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>The check of the current scene: created on first use on its own object "CheckManager", which ends with the scene.</summary>
    public static CheckManager Instance
    {
        get
        {
            var s = S;
            if (s.instance == null || s.instance.IsDestroyed)
                s.instance = new GameObject("CheckManager").AddComponent<CheckManager>();
            return s.instance;
        }
    }

    /// <summary>The game may start now.</summary>
    public static event Action? runGameAction { add => S.runGame += value; remove => S.runGame -= value; }

    /// <summary>Changed files must be downloaded: (base URL of the offer, byte total of the changed files, the files to fetch).</summary>
    public static event Action<string, long, List<ResItemConfig>>? updateAction { add => S.update += value; remove => S.update -= value; }

    /// <summary>A new app package is required; the argument's url is the page to open.</summary>
    public static event Action<Version>? forceUpdateAction { add => S.forceUpdate += value; remove => S.forceUpdate -= value; }

    /// <summary>A new app package is offered.</summary>
    public static event Action<Version>? optionalUpdateAction { add => S.optionalUpdate += value; remove => S.optionalUpdate -= value; }

    /// <summary>A file has been downloaded and written: (byte total, bytes done).</summary>
    public static event Action<long, long>? downProgress { add => S.progress += value; remove => S.progress -= value; }

    /// <summary>
    /// The check cannot go on without the player: a file failed <see cref="UpdateDownload.ATTEMPTS_BEFORE_ERROR"/>
    /// runs in a row, or the built-in pack configuration is damaged. The argument says why;
    /// <see cref="Retry"/> tries again.
    /// </summary>
    public static event Action<string>? errorAction { add => S.error += value; remove => S.error -= value; }

    /// <summary>The finished downloads of the offered version; loaded on first need.</summary>
    public DownFinish? downFinish;

    /// <summary>Failed files of the current download run.</summary>
    public int errNum;

    /// <summary>Bytes counted as done.</summary>
    public long curNum;

    /// <summary>Not used by the check.</summary>
    public PackConfig? packConfig;

    private string _offerVersion = "";
    private UpdateDownload? _download;

    /// <summary>Starts the check (stage 1).</summary>
    public void Init() => CheckPackRes();

    /// <summary>Stage 1: chooses the installed or the packaged list and goes on with it.</summary>
    public void CheckPackRes()
    {
        RemoveLeftoverWrites();
        var installedText = PackFileHelper.FileReadFormPersistent(PackFileHelper.FileCombine(PackConfigHelper.RES_ROOT, PackConfigHelper.RES_LIST));
        ResListConfig? packaged;
        try { packaged = PackConfigHelper.GetStreamingResList(); }
        catch (JsonException e) when (!PackConfigReadable(out _))
        {
            RaiseError("the built-in pack configuration is damaged: " + e.Message);
            return;
        }
        catch (JsonException e)
        {
            Log.Error("packaged resource list is not valid JSON: " + e.Message);
            packaged = null;
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            RaiseError("the built-in pack configuration is damaged: " + e.Message);
            return;
        }
        var installed = string.IsNullOrEmpty(installedText) ? null : Parse<ResListConfig>(installedText, "installed resource list");
        if (packaged == null)
        {
            Log.Error("没找到版本信息文件");
            CheckRunGame();
            return;
        }
        ResListConfig chosen;
        string message;
        if (installed == null)
        {
            chosen = packaged;
            message = "=========不用覆盖安装===3==";
        }
        else if (OverlayPack(packaged, installed))
        {
            chosen = packaged;
            message = "==========覆盖安装==1===";
        }
        else
        {
            chosen = installed;
            message = "=========不用覆盖安装===2==";
        }
        CheckResVersion(chosen);
        Log.Error(message);
    }

    /// <summary>When the package is newer than the installed list, deletes (persistent)"/Res" with everything in it and answers true.</summary>
    public bool OverlayPack(ResListConfig packResList, ResListConfig sdcResList)
    {
        if (!CompareVersion(packResList.version, sdcResList.version)) return false;
        var root = ResPaths.ResRoot;
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("overlay install: could not delete " + root + ": " + e.Message);
        }
        return true;
    }

    /// <summary>True when v1 is a newer dotted version than v2 (parts compared as integers over v1's parts); an error answers false.</summary>
    public bool CompareVersion(string v1, string v2)
    {
        Log.Error("------1----" + v1);
        Log.Error("------2----" + v2);
        try
        {
            var a = v1.Split('.');
            var b = v2.Split('.');
            for (int i = 0; i < a.Length; i++)
            {
                int x = int.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
                int y = int.Parse(b[i], System.Globalization.CultureInfo.InvariantCulture);
                if (x > y) return true;
                if (x < y) return false;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Error("比较版本出错" + e.Message);
            return false;
        }
    }

    /// <summary>Stage 2: fetches the version file named by the list and acts on the first offer that applies to this device.</summary>
    public void CheckResVersion(ResListConfig resList)
    {
        Log.Error("=====check url====" + resList.url);
        NetFileManager.Instance.DownWithUrlGet(resList.url, (ok, result) =>
        {
            if (!ok)
            {
                Log.Error("version file unavailable, starting with the local list: " + result);
                CheckRunGame();
                return;
            }
            var versions = Parse<VersionTemplate>((string)result, "version file");
            if (versions == null)
            {
                CheckRunGame();
                return;
            }
            bool white = CheckIsWhiteAddress(versions);
            Version? offer = null;
            foreach (var v in versions.versions ?? [])
            {
                if (v == null) continue;
                if (white ? v.updateType >= 11 : v.updateType is >= 1 and <= 9) { offer = v; break; }
            }
            if (offer == null)
            {
                CheckRunGame();
                return;
            }
            switch (offer.updateType)
            {
                case 1 or 11:
                    if (CompareVersion(offer.versionCode!, resList.version)) CheckNeedUpdate(offer, resList);
                    // A damaged download is fetched again from the offer of the installed version.
                    else if (DamagedResources.Paths.Count > 0 && offer.versionCode == resList.version) CheckNeedUpdate(offer, resList);
                    else CheckRunGame();
                    break;
                case 2 or 12:
                    DoForceUpdate(offer);
                    break;
                case 3 or 13:
                    DoOptionalForceUpdate(offer);
                    break;
                default:
                    CheckRunGame();
                    break;
            }
        });
    }

    /// <summary>False when the white-list is off; otherwise whether it holds this device's address exactly.</summary>
    public bool CheckIsWhiteAddress(VersionTemplate versionData)
    {
        if (!versionData.open_ip_whitelist) return false;
        var ip = LaunchHelper.GetDeviceIpAddress();
        return versionData.ip_whitelist?.Contains(ip) == true;
    }

    /// <summary>Stage 3: fetches the offer's list, deletes local files it no longer lists, and offers the changed files.</summary>
    public void CheckNeedUpdate(Version version, ResListConfig resList)
    {
        NetFileManager.Instance.DownWithUrlGet(version.url + PackConfigHelper.RES_LIST, (ok, result) =>
        {
            if (!ok)
            {
                Log.Error("server resource list unavailable, starting with the local list: " + result);
                CheckRunGame();
                return;
            }
            var text = (string)result;
            var serverList = Parse<ResListConfig>(text, "server resource list");
            if (serverList == null)
            {
                CheckRunGame();
                return;
            }
            var server = serverList.res_list ?? [];
            var local = resList.res_list ?? [];
            DeleteStale(local, server);

            var unchanged = new HashSet<(string, string)>();
            var damaged = DamagedResources.Paths.ToHashSet(StringComparer.Ordinal);
            foreach (var e in local)
                if (!damaged.Contains(e.path)) unchanged.Add((e.path, e.md5));
            var finished = checkFinish(version);
            long maxSize = 0;
            bool countedDone = false;
            var downList = new List<ResItemConfig>();
            foreach (var entry in server)
            {
                if (unchanged.Contains((entry.path, entry.md5))) continue;
                maxSize += entry.length;
                var done = FindFinished(finished, entry);
                if (done != null)
                {
                    curNum += done.length;
                    countedDone = true;
                }
                else downList.Add(entry);
            }
            if (downList.Count == 0)
            {
                // Every change was fetched by an earlier run that ended before the list went in.
                if (countedDone) InstallList(text);
                CheckRunGame();
                Log.Error("====没有文件变更不用下载===不需要下载======");
                return;
            }
            S.update?.Invoke(version.url!, maxSize, downList);
            Log.Error("===需要下载大小为======" + maxSize);
        });
    }

    /// <summary>The finished downloads recorded for the offer's version (a new empty record when the stored one is for another version).</summary>
    public List<ResItemConfig> checkFinish(Version version)
    {
        _offerVersion = version.versionCode ?? "";
        if (downFinish != null) return downFinish.finishList;
        var text = Preferences.GetString(DOWN_FINISH_KEY);
        DownFinish? stored = string.IsNullOrEmpty(text) ? null : Parse<DownFinish>(text, "download record");
        if (stored == null || stored.version != version.versionCode)
            stored = new DownFinish { version = version.versionCode ?? "" };
        stored.finishList ??= new List<ResItemConfig>();
        downFinish = stored;
        return downFinish.finishList;
    }

    /// <summary>Stage 4: downloads the entries not yet marked done; a run with failures is repeated after a pause until one has none.</summary>
    public void StartUpdateFiles(string rootUrl, long maxNum, List<ResItemConfig> items)
    {
        // A second confirmation while files are coming in would fetch and count them twice.
        if (_download != null)
        {
            Log.Error("a download is already running; the new request is ignored");
            return;
        }
        _download = new UpdateDownload(this, rootUrl, maxNum, items);
        _download.Start();
    }

    /// <summary>After <see cref="errorAction"/>: runs the stopped download again from where it was, or the whole check when no download was running.</summary>
    public void Retry()
    {
        if (_download != null) _download.Retry();
        else Init();
    }

    /// <summary>Raises <see cref="forceUpdateAction"/> when subscribed.</summary>
    public void DoForceUpdate(Version version) => S.forceUpdate?.Invoke(version);

    /// <summary>Raises <see cref="optionalUpdateAction"/> when subscribed.</summary>
    public void DoOptionalForceUpdate(Version version) => S.optionalUpdate?.Invoke(version);

    /// <summary>Raises <see cref="runGameAction"/> when subscribed, then logs the game start.</summary>
    public void CheckRunGame()
    {
        S.runGame?.Invoke();
        Log.Error("----进入游戏----");
    }

    protected override void OnDestroy()
    {
        _download?.Dispose();
        if (downFinish != null) SaveRecord();
    }

    /// <summary>Writes the server's list text unchanged as the installed list and forgets the download record, which is complete.</summary>
    internal void InstallList(string text)
    {
        PackFileHelper.WriteFile(ResPaths.ResRoot + "/" + PackConfigHelper.RES_LIST, text);
        Preferences.DeleteKey(DOWN_FINISH_KEY);
        DamagedResources.Clear();
        downFinish = null;
        try
        {
            if (Directory.Exists(ResPaths.PartialFolder)) Directory.Delete(ResPaths.PartialFolder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not remove the kept parts of interrupted downloads: " + e.Message);
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that a killed or crashed run left in the resource
    /// folder (a finished write has renamed its file). Kept parts of interrupted downloads stay
    /// for the next request; only their half-written replacements go.
    /// </summary>
    internal static void RemoveLeftoverWrites()
    {
        var root = ResPaths.ResRoot;
        if (!Directory.Exists(root)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(root, "*" + ResPaths.TEMP_MARK + "*", SearchOption.AllDirectories)
                .Concat(Directory.Exists(ResPaths.PartialFolder) ? Directory.EnumerateFiles(ResPaths.PartialFolder, "*.new") : []).ToList())
            {
                try
                {
                    File.Delete(f);
                    Log.Error("removed the leftover of an interrupted write: " + Path.GetRelativePath(root, f).Replace('\\', '/'));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("could not remove the leftover of an interrupted write: " + f + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not look for leftovers of interrupted writes: " + e.Message);
        }
    }

    private void DeleteStale(List<ResItemConfig> local, List<ResItemConfig> server)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in server) listed.Add(e.path);
        foreach (var e in local)
        {
            if (listed.Contains(e.path)) continue;
            if (!ResPaths.IsSafe(e.path))
            {
                Log.Error("refused to delete a resource path outside the resource folder: " + e.path);
                continue;
            }
            if (ResPaths.IsReserved(e.path))
            {
                Log.Error("refused to delete a reserved resource name: " + e.path);
                continue;
            }
            var full = ResPaths.FullPath(e.path);
            try
            {
                if (File.Exists(full)) File.Delete(full);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not delete a resource the server no longer lists: " + e.path + ": " + x.Message);
            }
        }
    }

    /// <summary>
    /// The recorded download of the entry: the same path and MD5, and still on disk with that
    /// length and MD5 (files with equal content under other paths are different downloads,
    /// and a file lost after it was recorded is fetched again).
    /// </summary>
    private static ResItemConfig? FindFinished(List<ResItemConfig> finished, ResItemConfig entry)
    {
        foreach (var done in finished)
        {
            if (done == null || done.md5 != entry.md5 || done.path != entry.path || ResPaths.Refusal(done.path) != null) continue;
            var full = ResPaths.FullPath(done.path);
            var file = new FileInfo(full);
            if (file.Exists && file.Length == done.length && string.Equals(PackFileHelper.FileMD5(full), done.md5, StringComparison.OrdinalIgnoreCase)) return done;
        }
        return null;
    }

    /// <summary>Stores the download record under <see cref="DOWN_FINISH_KEY"/>.</summary>
    internal void SaveRecord()
    {
        if (downFinish == null) return;
        Preferences.SetString(DOWN_FINISH_KEY, PackJson.Write(downFinish));
        _download?.RecordSaved();
    }

    /// <summary>The record of the offer being downloaded, made on first need.</summary>
    internal DownFinish Record => downFinish ??= new DownFinish { version = _offerVersion };

    /// <summary>The download has installed its list; a later confirmation may start another.</summary>
    internal void DownloadEnded(UpdateDownload download)
    {
        if (_download == download) _download = null;
        download.Dispose();
    }

    internal void RaiseProgress(long maxNum) => S.progress?.Invoke(maxNum, curNum);

    internal static void RaiseError(string reason)
    {
        Log.Error("the update check stopped: " + reason);
        S.error?.Invoke(reason);
    }

    private static bool PackConfigReadable(out PackConfig? config)
    {
        try
        {
            config = PackConfigHelper.GetPackConfig();
            return true;
        }
        catch (Exception e) when (e is JsonException or System.Security.Cryptography.CryptographicException)
        {
            config = null;
            return false;
        }
    }

    internal static T? Parse<T>(string text, string what) where T : class
    {
        try
        {
            var value = PackJson.Read<T>(text);
            if (value == null) Log.Error(what + " is empty (JSON null); treated as missing");
            return value;
        }
        catch (JsonException e)
        {
            Log.Error(what + " is not valid JSON; treated as missing: " + e.Message);
            return null;
        }
    }
}
