using System.Security.Cryptography;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// Where downloaded resources live, and the two checks every downloaded file passes: its
/// entry path must stay inside (persistent)"/Res", and its bytes must match the entry's
/// length and MD5. Paths come from the server, so they are treated as outside input. Any thread.
/// </summary>
public static class ResPaths
{
    /// <summary>(persistent data folder)"/Res".</summary>
    public static string ResRoot => Application.PersistentDataPath + "/" + PackConfigHelper.RES_ROOT;

    /// <summary>The folder inside <see cref="ResRoot"/> where interrupted downloads keep their first bytes.</summary>
    public const string PARTIAL_DIR = ".partial";

    /// <summary>The marker in the name of a file being written (the rest of the name is random).</summary>
    public const string TEMP_MARK = ".tmp-";

    /// <summary>(persistent)"/Res/.partial".</summary>
    public static string PartialFolder => ResRoot + "/" + PARTIAL_DIR;

    /// <summary>
    /// Whether a resource path may be used under the resource folder: not empty, not rooted,
    /// no backslash, no ".." segment, no control character, and still inside the folder once
    /// joined (which also rules out drive-letter forms).
    /// </summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.StartsWith('/') || Path.IsPathRooted(path)) return false;
        foreach (var c in path)
            if (char.IsControl(c)) return false;
        foreach (var segment in path.Split('/'))
            if (segment == "..") return false;
        var root = Path.GetFullPath(ResRoot) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(root, path)).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether a (safe) path names a file the resource folder keeps for itself: the installed
    /// list "res_list_all.txt", anything below "Res/" (the manifest bundle is the file "Res",
    /// which cannot also be a folder), the folder of interrupted downloads, or a name with the
    /// temporary-file marker (such files are removed at start-up). Compared without case, as
    /// some devices' file systems do.
    /// </summary>
    public static bool IsReserved(string path)
    {
        var first = path.Split('/')[0];
        return path.Equals(PackConfigHelper.RES_LIST, StringComparison.OrdinalIgnoreCase)
            || (first.Equals(PackConfigHelper.RES_ROOT, StringComparison.OrdinalIgnoreCase) && path.Length > first.Length)
            || first.Equals(PARTIAL_DIR, StringComparison.OrdinalIgnoreCase)
            || path.Contains(TEMP_MARK, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Null when a server entry's path may be written; otherwise why not (the log says so).</summary>
    public static string? Refusal(string? path) =>
        !IsSafe(path) ? "refused resource path outside the resource folder: " + path
        : IsReserved(path!) ? "refused reserved resource name: " + path
        : null;

    /// <summary>(persistent)"/Res/" + path, for a path that <see cref="IsSafe"/> accepted.</summary>
    public static string FullPath(string path) => ResRoot + "/" + path;

    /// <summary>Null when the bytes are the entry's (its length and MD5); otherwise what differs.</summary>
    public static string? Mismatch(ResItemConfig entry, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != entry.length) return $"length {bytes.Length}, expected {entry.length}";
        Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(bytes, hash);
        var md5 = Convert.ToHexStringLower(hash);
        return string.Equals(md5, entry.md5, StringComparison.OrdinalIgnoreCase) ? null : $"md5 {md5}, expected {entry.md5}";
    }
}
