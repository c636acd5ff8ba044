using System.IO.Compression;

namespace LogSystem;

/// <summary>
/// The log archive as a wait object: builds a zip of a folder (every file, sub-folders too,
/// each entry named by the file's name alone, stamped now, deflated) when constructed. Then
/// <see cref="isDone"/> is true and <see cref="error"/> holds the failure message, if any; a
/// failed archive is left as far as it got.
/// </summary>
public sealed class AsyncZip
{
    public bool isDone;
    public string? error;

    /// <param name="fileName">The folder to zip.</param>
    /// <param name="zipName">The archive to write (replaced when it exists).</param>
    public AsyncZip(string fileName, string zipName)
    {
        try
        {
            if (!Directory.Exists(fileName)) throw new DirectoryNotFoundException("Could not find a part of the path '" + fileName + "'.");
            using var archive = ZipFile.Open(zipName, ZipArchiveMode.Create);
            Add(archive, fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
        }
        finally
        {
            isDone = true;
        }
    }

    private static void Add(ZipArchive archive, string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            if (Directory.Exists(entry))
            {
                Add(archive, entry);
                continue;
            }
            // The log ring is open for writing while it is zipped; share it.
            byte[] bytes;
            using (var fs = new FileStream(entry, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var ms = new MemoryStream())
            {
                fs.CopyTo(ms);
                bytes = ms.ToArray();
            }
            var e = archive.CreateEntry(Path.GetFileName(entry), CompressionLevel.Optimal);
            e.LastWriteTime = DateTimeOffset.Now;
            using var s = e.Open();
            s.Write(bytes);
        }
    }
}
