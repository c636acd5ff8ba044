using System.Collections;
using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Web;
using Pagoda.Lua;

namespace LogSystem;

/// <summary>
/// Sends the log folder to a log-collection endpoint: zips the folder that holds a log file
/// into (folder).zip and posts it as a multipart form ("logfile" = log.zip, "random",
/// "timestamp"). The user id is only logged, never sent. Main thread.
/// </summary>
public static class PutLogToSvr
{
    public const string ZIP_FILE_NAME = "log.zip";

    /// <summary>The upload as a frame task; <paramref name="complete"/> runs once it has an outcome (not for an empty address).</summary>
    public static IEnumerator PutFileLog(string filePath, string userId, string? url, Action? complete)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("=========上传失败url为空======");
            yield break;
        }
        LogDebug.Print("userId " + userId + "  url " + url);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        var zipPath = folder + ".zip";
        var zip = new AsyncZip(folder, zipPath);
        yield return Wait.Until(() => zip.isDone);
        if (zip.error != null)
        {
            LogDebug.Print("日志压缩失败 :" + zip.error);
            complete?.Invoke();
            yield break;
        }
        var bytes = File.ReadAllBytes(zipPath);
        var form = new WebForm()
            .AddBinaryData("logfile", bytes, ZIP_FILE_NAME, "application/zip")
            .AddField("random", Random.Shared.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture))
            .AddField("timestamp", DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        LogDebug.Print("log url:" + url + "  fileName:" + ZIP_FILE_NAME);
        var request = WebRequest.Post(url, form);
        yield return request.Send();
        complete?.Invoke();
        if (request.Error == null) LogDebug.Print("上传成功");
        else LogDebug.PrintError("上传失败" + request.Error);
    }

    /// <summary>
    /// For scripts: uploads the log ring with the stored user id to the stored address (or the
    /// LOG_UPLOAD_URL setting when none is stored); <paramref name="complete"/> is called as the
    /// task calls its callback. False when there is no log manager to run the task.
    /// </summary>
    public static bool Upload(LuaFunction? complete)
    {
        var manager = LoggerManager.Intance;
        if (manager == null) return false;
        var url = LoggerManager.GetUploadUrl();
        if (url.Length == 0) url = Settings.Get("LOG_UPLOAD_URL", "");
        var file = FileLog.CurrentFilePath ?? FileLog.GetLogPath(FileLog.BaseName + "0");
        manager.StartTask(PutFileLog(file, LoggerManager.GetUserID(), url, complete == null ? null : () =>
        {
            if (complete.IsAlive) complete.Call();
        }));
        return true;
    }
}
