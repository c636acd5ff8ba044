using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Web;

namespace Pack.Tool;

/// <summary>
/// File access in the persistent and packaged data folders, and <see cref="ReadABFile"/>,
/// which returns the current copy of one resource: the downloaded one when there is one,
/// else the packaged one, deciphered when the packs are enciphered. Synchronous, on the
/// calling thread (the main thread in the client). Reads log and answer null on failure;
/// writes log and rethrow. Files are written under a temporary name and renamed into place.
/// </summary>
public static class PackFileHelper
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Standard path join (an absolute second path wins), then every "\" replaced by "/".</summary>
    public static string FileCombine(string path1, string path2) => Path.Combine(path1, path2).Replace('\\', '/');

    public static string FixedPath(string path) => path.Replace('\\', '/');

    /// <summary>Both fixed; "/" put after the first unless it ends with one; then the second appended.</summary>
    public static string PathCombine(string path1, string path2)
    {
        path1 = FixedPath(path1);
        path2 = FixedPath(path2);
        if (!path1.EndsWith('/')) path1 += "/";
        return path1 + path2;
    }

    public static string? FileReadFormPersistent(string path)
    {
        try
        {
            var full = FileCombine(Application.PersistentDataPath, path);
            return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;
        }
        catch (Exception e)
        {
            Log.Error("读取persistentDataPath下文件失败" + e.Message);
            return null;
        }
    }

    public static byte[]? ReadBytesFromPersistent(string path)
    {
        try
        {
            var full = FileCombine(Application.PersistentDataPath, path);
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e)
        {
            Log.Error("读取persistentDataPath下文件失败" + e.Message);
            return null;
        }
    }

    /// <summary>A file of the packaged data folder; through a blocking web request when the root is a file:// or jar: URL.</summary>
    public static byte[]? ReadStreamToBytes(string path)
    {
        try
        {
            if (!path.StartsWith('/')) path = "/" + path;
            return ReadPackaged(Application.PackagedDataPath + path);
        }
        catch (Exception e)
        {
            Log.Error("读取streamingAssetsPath下文件失败" + e.Message);
            return null;
        }
    }

    public static string? ReadStreamToString(string path)
    {
        try
        {
            var bytes = ReadPackaged(FileCombine(Application.PackagedDataPath, path));
            return bytes == null ? null : Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            Log.Error("读取streamingAssetsPath下文件失败" + e.Message);
            return null;
        }
    }

    private static byte[]? ReadPackaged(string full)
    {
        if (!full.StartsWith("file://", StringComparison.Ordinal) && !full.StartsWith("jar:", StringComparison.Ordinal))
            return File.ReadAllBytes(full);
        return ReadThroughWeb(full);
    }

    internal static byte[]? ReadThroughWeb(string url)
    {
        var req = WebRequest.Get(url).SendAndWait();
        if (req.Error == null) return req.Bytes;
        Log.Error("读取streamingAssetsPath下文件失败" + req.Error + url);
        return null;
    }

    /// <summary>
    /// The current bytes of one resource (ab/ui/login.ab, or "Res" for the manifest bundle):
    /// the downloaded copy as stored, else the packaged copy (deciphered by its entry's method
    /// when the packs are enciphered). A path that is rooted or climbs out with ".." is
    /// refused; a resource in neither folder throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static byte[]? ReadABFile(string path)
    {
        if (Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Any(s => s == ".."))
            throw new ArgumentException($"Resource path '{path}' must stay inside the resource folder.", nameof(path));
        var candidate = FileCombine(Application.PersistentDataPath + "/Res", path);
        if (File.Exists(candidate)) return File.ReadAllBytes(candidate);
        var entry = PackConfigHelper.GetStreamingResItemByPath(path);
        if (!PackConfigHelper.IS_ENCRYPT) return ReadStreamToBytes(FileCombine(PackConfigHelper.RES_ROOT, entry.path));
        var bytes = ReadStreamToBytes(entry.newPath);
        return bytes == null ? null : PackEncryptHelper.DecryptByIndex(bytes, entry.encodeType);
    }

    public static bool WriteBytes(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("writeFIle fail. " + path);
            throw;
        }
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark; errors propagate.</summary>
    public static void WriteFile(string path, string text) => AtomicFile.Write(path, s_utf8.GetBytes(text));

    public static byte[]? GetBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static void CopyFile(string source, string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(source, target, true);
        }
        catch (Exception e)
        {
            Log.Error("CopyFile fail. " + e.Message);
        }
    }

    /// <summary>MD5 of the file as 32 lowercase hex characters; empty on failure.</summary>
    public static string FileMD5(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            Log.Error("FileMD5: " + e.Message);
            return "";
        }
    }

    public static long FileLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e)
        {
            Log.Error("FileLength: " + e.Message);
            return 0;
        }
    }

    public static string FileName(string path)
    {
        try { return Path.GetFileName(path); }
        catch (Exception e)
        {
            Log.Error("FileName: " + e.Message);
            return path;
        }
    }

    public static DateTime FileLastWriteTime(string path)
    {
        try
        {
            if (!File.Exists(path)) throw new FileNotFoundException("Could not find file '" + path + "'.", path);
            return File.GetLastWriteTime(path);
        }
        catch (Exception e)
        {
            Log.Error("FileLastWriteTime: " + e.Message);
            return DateTime.Now;
        }
    }

    /// <summary>Every file under the folder and its subfolders, "/"-separated, in a stable order.</summary>
    public static List<string> Recursive(string path)
    {
        if (!Directory.Exists(path))
        {
            Log.Warning(path + " 这个目录不存在，注意查看！");
            return new List<string>();
        }
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files.Select(f => f.Replace('\\', '/')).ToList();
    }
}
