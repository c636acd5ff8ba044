using System.IO.Compression;

namespace Pagoda.Engine.Render;

/// <summary>
/// The stored form of an OBJ model: a zip holding the .obj and the side files it names (its
/// "mtllib" material libraries and the texture maps those name), under their paths relative
/// to the .obj's folder. The geometry itself is read by the window backend's loader (raylib),
/// which wants the files on disk; <see cref="Extract"/> lays them out again. Only the lines
/// that name files are looked at here; nothing else of the OBJ is interpreted.
/// </summary>
public static class ObjPackage
{
    /// <summary>True when the bytes are a stored OBJ package (a zip), not a binary glTF.</summary>
    public static bool IsPackage(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && bytes[0] == 'P' && bytes[1] == 'K' && bytes[2] == 3 && bytes[3] == 4;

    /// <summary>Packs an .obj file on disk with its side files; a missing side file or one outside the folder is refused.</summary>
    public static byte[] Compose(string objFile)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(objFile))!;
        var objName = Path.GetFileName(objFile);
        var files = new List<string> { objName };
        foreach (var mtl in Named(File.ReadAllLines(objFile), objName, static key => key == "mtllib"))
        {
            var full = Inside(folder, mtl, objName);
            if (files.Contains(mtl)) continue;
            files.Add(mtl);
            var mtlDir = Path.GetDirectoryName(mtl) ?? "";
            foreach (var map in Named(File.ReadAllLines(full), mtl, static key => key.StartsWith("map_", StringComparison.OrdinalIgnoreCase) || key is "bump" or "disp" or "decal" or "norm"))
            {
                var rel = Path.Combine(mtlDir, map).Replace('\\', '/');
                Inside(folder, rel, mtl);
                if (!files.Contains(rel)) files.Add(rel);
            }
        }
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var f in files)
            {
                // A fixed time keeps packs of the same files byte-identical.
                var e = zip.CreateEntry(f, CompressionLevel.Optimal);
                e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var w = e.Open();
                w.Write(File.ReadAllBytes(Path.Combine(folder, f)));
            }
        return ms.ToArray();
    }

    /// <summary>Writes the package's files under <paramref name="folder"/> and returns the .obj's full path.</summary>
    public static string Extract(byte[] package, string folder)
    {
        using var zip = new ZipArchive(new MemoryStream(package), ZipArchiveMode.Read);
        var root = Path.GetFullPath(folder);
        string? obj = null;
        foreach (var e in zip.Entries)
        {
            var full = Path.GetFullPath(Path.Combine(root, e.FullName));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"OBJ package entry '{e.FullName}' lies outside its folder.");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            e.ExtractToFile(full, true);
            obj ??= full.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) ? full : null;
        }
        return obj ?? throw new InvalidDataException("OBJ package holds no .obj file.");
    }

    /// <summary>The file names of an OBJ or MTL file's lines whose keyword passes <paramref name="wanted"/> (names may hold spaces).</summary>
    private static IEnumerable<string> Named(string[] lines, string file, Func<string, bool> wanted)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            int space = line.IndexOfAny([' ', '\t']);
            if (space <= 0) continue;
            var key = line[..space];
            if (!wanted(key)) continue;
            var rest = line[(space + 1)..].Trim();
            // Map options ("-s 1 1 1 leaves.png") come before the name; the name is what follows the last option.
            if (key != "mtllib")
            {
                var parts = rest.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                rest = parts.Length > 0 ? parts[^1] : "";
            }
            if (rest.Length == 0) throw new InvalidDataException($"'{file}': '{key}' names no file.");
            yield return rest.Replace('\\', '/');
        }
    }

    private static string Inside(string folder, string relative, string namedBy)
    {
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (Path.IsPathRooted(relative) || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"'{namedBy}' names '{relative}', which lies outside the model's folder.");
        if (!File.Exists(full)) throw new InvalidDataException($"'{namedBy}' names '{relative}', which is not there.");
        return full;
    }
}
