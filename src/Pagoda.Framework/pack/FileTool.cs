using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// The sister of <see cref="PackFileHelper"/> with the same file primitives, plus a cached
/// resolver from a resource path to the file that holds it (the script locator's loose-file
/// mode). Synchronous, main thread. The resolver's cache lives for the engine run.
/// </summary>
public static class FileTool
{
    private sealed class State
    {
        public readonly Dictionary<string, string> PoolPath = new(StringComparer.Ordinal);
    }

    /// <summary>Resource path → resolved full path, filled by <see cref="FileAbsolutePath"/> and never cleared.</summary>
    public static Dictionary<string, string> poolPath => EngineRuntime.Current.GetService<State>().PoolPath;

    public static string FileCombine(string path1, string path2) => PackFileHelper.FileCombine(path1, path2);

    public static byte[]? GetBytes(string path) => PackFileHelper.GetBytes(path);

    public static bool WriteBytes(string path, byte[] bytes) => PackFileHelper.WriteBytes(path, bytes);

    public static string? FileReadFormPersistent(string path) => PackFileHelper.FileReadFormPersistent(path);

    public static string FileMD5(string path) => PackFileHelper.FileMD5(path);

    public static long FileLength(string path) => PackFileHelper.FileLength(path);

    public static string FileName(string path) => PackFileHelper.FileName(path);

    public static DateTime FileLastWriteTime(string path) => PackFileHelper.FileLastWriteTime(path);

    /// <summary>
    /// The downloaded file of a resource path when it exists, else its packaged path (not
    /// checked). The first answer for a path is kept: a later download does not change it.
    /// </summary>
    public static string FileAbsolutePath(string path, bool isAsset)
    {
        var pool = poolPath;
        if (pool.TryGetValue(path, out var hit)) return hit;
        var full = FileCombine(Application.PersistentDataPath + "/Res", path);
        if (!File.Exists(full)) full = FileCombine(Application.PackagedDataPath + "/Res", path);
        pool[path] = full;
        return full;
    }

    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>A packaged file read always through a web request (a plain folder root is read as a file:// URL).</summary>
    public static string? FileReadFormStream(string path)
    {
        try
        {
            var full = FileCombine(Application.PackagedDataPath, path);
            if (Path.IsPathRooted(full)) full = new Uri(full).AbsoluteUri;
            var bytes = PackFileHelper.ReadThroughWeb(full);
            return bytes == null ? null : Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            Log.Error("读取streamingAssetsPath下文件失败" + e.Message);
            return null;
        }
    }

    /// <summary>Copies a folder tree, overwriting files and skipping ".meta" files.</summary>
    public static void CopyAllFile(string source, string target)
    {
        try
        {
            Directory.CreateDirectory(target);
            foreach (var entry in new DirectoryInfo(source).EnumerateFileSystemInfos())
            {
                var to = target + "/" + entry.Name;
                if (entry is DirectoryInfo)
                {
                    Directory.CreateDirectory(to);
                    CopyAllFile(entry.FullName, to);
                }
                else if (!entry.Extension.Equals(".meta", StringComparison.Ordinal))
                    File.Copy(entry.FullName, to, true);
            }
        }
        catch (Exception)
        {
            Log.Error("Error!! copy files from " + source + " to " + target);
            throw;
        }
    }

    public static bool WriteString(string path, string text) => writeFileWithCode(path, text, null);

    /// <summary>Writes text in the given encoding (UTF-8 without byte-order mark when null); logs and rethrows on failure.</summary>
    public static bool writeFileWithCode(string path, string text, Encoding? encoding)
    {
        try
        {
            var enc = encoding ?? new UTF8Encoding(false);
            var preamble = enc.GetPreamble();
            var body = enc.GetBytes(text);
            var bytes = new byte[preamble.Length + body.Length];
            preamble.CopyTo(bytes, 0);
            body.CopyTo(bytes, preamble.Length);
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception)
        {
            Log.Error("writeFIle fail. " + path);
            throw;
        }
    }
}
