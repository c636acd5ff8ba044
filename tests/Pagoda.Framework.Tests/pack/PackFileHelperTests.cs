/*
 * Exercises PackFileHelper and its sibling FileTool on real files under the test host's packaged,
 * persistent and root folders. The central path is ReadABFile: a downloaded copy in the persistent
 * folder wins, otherwise the packaged list gives the entry and, in encrypted mode, the stored name
 * and cipher method. The other tests pin path joining, atomic-looking writes, tree copies, and
 * what each helper does on failure, which differs: some log and return a fallback, others log and
 * rethrow.
 */
using System.Text;
using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Packing;

/// <summary>
/// Belongs to one xUnit collection so that tests sharing the static Application paths do not run
/// side by side.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class PackFileHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public PackFileHelperTests() => PackTestEnv.UseAppSettings();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes with plain File calls, so the packaged fixture does not depend on the helper under
    /// test.
    /// </summary>
    private static string Packaged(string rel, byte[] bytes)
    {
        var full = Path.Combine(Application.PackagedDataPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// Goes through WriteBytes, which creates missing folders itself.
    /// </summary>
    private static void Persistent(string rel, byte[] bytes) =>
        PackFileHelper.WriteBytes(Path.Combine(Application.PersistentDataPath, rel), bytes);

    /// <summary>
    /// A rooted second part replaces the first, as with Path.Combine, and backslashes become
    /// forward slashes.
    /// </summary>
    [Theory]
    [InlineData("Res", "ab/x.ab", "Res/ab/x.ab")]
    [InlineData("a", "/b", "/b")]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a/", "b", "a/b")]
    public void FileCombine_joins_and_fixes_separators(string a, string b, string expected) =>
        Assert.Equal(expected, PackFileHelper.FileCombine(a, b));

    /// <summary>
    /// A trailing slash of either kind on the first part is not doubled.
    /// </summary>
    [Theory]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "b\\c", "a/b/c")]
    [InlineData("a\\", "b", "a/b")]
    public void PathCombine_adds_one_separator(string a, string b, string expected) =>
        Assert.Equal(expected, PackFileHelper.PathCombine(a, b));

    [Fact]
    public void Packaged_reads_accept_paths_with_and_without_a_leading_slash()
    {
        Packaged("x.txt", "packaged"u8.ToArray());
        Assert.Equal("packaged"u8.ToArray(), PackFileHelper.ReadStreamToBytes("x.txt"));
        Assert.Equal("packaged"u8.ToArray(), PackFileHelper.ReadStreamToBytes("/x.txt"));
        Assert.Equal("packaged", PackFileHelper.ReadStreamToString("x.txt"));
        Assert.Equal("packaged", FileTool.FileReadFormStream("x.txt"));

        Assert.Null(PackFileHelper.ReadStreamToBytes("none.txt"));
        Assert.Null(FileTool.FileReadFormStream("none.txt"));
        // One message from each of the two missing reads: the helper's and FileTool's.
        Assert.Equal(2, _host.LogCount("读取streamingAssetsPath下文件失败"));
    }

    [Fact]
    public void Persistent_reads_answer_null_for_missing_files()
    {
        Persistent("Res/a.txt", "塔"u8.ToArray());
        Assert.Equal("塔", PackFileHelper.FileReadFormPersistent("Res/a.txt"));
        Assert.Equal("塔", FileTool.FileReadFormPersistent("Res/a.txt"));
        Assert.Equal("塔"u8.ToArray(), PackFileHelper.ReadBytesFromPersistent("Res/a.txt"));
        Assert.Null(PackFileHelper.FileReadFormPersistent("Res/none.txt"));
        Assert.Null(PackFileHelper.ReadBytesFromPersistent("Res/none.txt"));
    }

    /// <summary>
    /// Method 0 stands for the unnumbered indices, which use the scramble.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(0)]
    public void ReadABFile_deciphers_packaged_copies_by_their_method(int method)
    {
        var plain = PackTestEnv.SampleText(3000, method);
        PackTestHelpers.WritePackConfig(encrypted: true);
        Packaged("x/1.bin", PackEncryptHelper.EncryptByIndex((byte[])plain.Clone(), method));
        // The list maps the logical path to the stored name x/1.bin; the reader must follow
        // newPath and undo encodeType to get the plain bytes back.
        PackTestHelpers.WriteEncryptedList(new ResItemConfig { path = "ab/ui/a.ab", newPath = "x/1.bin", encodeType = method });
        Assert.Equal(plain, PackFileHelper.ReadABFile("ab/ui/a.ab"));
        Assert.True(PackConfigHelper.IS_ENCRYPT);
    }

    [Fact]
    public void ReadABFile_prefers_the_downloaded_copy_as_stored()
    {
        PackTestHelpers.WritePackConfig(encrypted: true);
        Packaged("x/1.bin", PackEncryptHelper.DESEncrypt("packaged"u8.ToArray())!);
        PackTestHelpers.WriteEncryptedList(new ResItemConfig { path = "ab/ui/a.ab", newPath = "x/1.bin", encodeType = 1 });
        Persistent("Res/ab/ui/a.ab", "downloaded"u8.ToArray());
        // The persistent copy is returned as stored, although the entry names DES: encodeType
        // applies to the packaged file only, so running it here would fail or corrupt the data.
        Assert.Equal("downloaded"u8.ToArray(), PackFileHelper.ReadABFile("ab/ui/a.ab"));
    }

    [Fact]
    public void ReadABFile_reads_plain_packs_under_Res_and_fails_for_unknown_or_escaping_paths()
    {
        Packaged("Res/ab/ui/a.ab", "plain"u8.ToArray());
        PackTestHelpers.WritePlainList(new ResItemConfig { path = "ab/ui/a.ab" });
        // The short path matches the entry ab/ui/a.ab, and the file is then read from
        // Res/ab/ui/a.ab.
        Assert.Equal("plain"u8.ToArray(), PackFileHelper.ReadABFile("ui/a.ab"));
        Assert.False(PackConfigHelper.IS_ENCRYPT);
        Assert.Throws<KeyNotFoundException>(() => PackFileHelper.ReadABFile("ab/none.ab"));
        // Paths that climb out or are rooted raise ArgumentException, distinct from the
        // KeyNotFoundException for an ordinary path missing from the list.
        Assert.Throws<ArgumentException>(() => PackFileHelper.ReadABFile("../../etc/passwd"));
        Assert.Throws<ArgumentException>(() => PackFileHelper.ReadABFile("/etc/passwd"));
    }

    [Fact]
    public void Inspection_helpers_answer_their_fallbacks_on_failure()
    {
        var empty = Path.Combine(_host.RootFolder, "empty");
        File.WriteAllBytes(empty, []);
        // The well-known MD5 of zero bytes. An empty file therefore has a hash, while a missing
        // one gives an empty string.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", PackFileHelper.FileMD5(empty));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileTool.FileMD5(empty));
        var missing = Path.Combine(_host.RootFolder, "missing");
        Assert.Equal("", PackFileHelper.FileMD5(missing));
        Assert.True(_host.Logged("FileMD5: "));
        Assert.Equal(0, PackFileHelper.FileLength(missing));
        Assert.True(_host.Logged("FileLength: "));
        Assert.Equal("missing", PackFileHelper.FileName(missing));
        var before = DateTime.Now.AddSeconds(-1);
        // A missing file reports the current time, so it looks just written; the one-second
        // margins absorb clock rounding.
        Assert.InRange(PackFileHelper.FileLastWriteTime(missing), before, DateTime.Now.AddSeconds(1));
        Assert.True(_host.Logged("FileLastWriteTime: "));
        Assert.Empty(PackFileHelper.Recursive(missing));
        Assert.True(_host.Logged(" 这个目录不存在，注意查看！"));
    }

    [Fact]
    public void Writes_create_folders_leave_no_temporary_files_and_rethrow_failures()
    {
        var file = Path.Combine(_host.RootFolder, "w", "deep", "a.bin");
        Assert.True(PackFileHelper.WriteBytes(file, [1, 2]));
        Assert.True(PackFileHelper.WriteBytes(file, [3]));
        Assert.Equal([3], File.ReadAllBytes(file));
        PackFileHelper.WriteFile(Path.Combine(_host.RootFolder, "w", "t.txt"), "塔");
        Assert.Equal("塔"u8.ToArray(), File.ReadAllBytes(Path.Combine(_host.RootFolder, "w", "t.txt")));
        // The exact listing proves that both writes left no temporary files behind, and shows that
        // Recursive answers with forward slashes.
        Assert.Equal([file.Replace('\\', '/'), Path.Combine(_host.RootFolder, "w", "t.txt").Replace('\\', '/')],
            PackFileHelper.Recursive(Path.Combine(_host.RootFolder, "w")));

        // Uses an existing file as if it were a folder, so the parent cannot be created. The
        // failure is logged and still reaches the caller.
        var underFile = Path.Combine(file, "child.bin");
        Assert.ThrowsAny<IOException>(() => PackFileHelper.WriteBytes(underFile, [1]));
        Assert.True(_host.Logged("writeFIle fail. " + underFile));
        Assert.ThrowsAny<IOException>(() => FileTool.WriteString(underFile, "x"));
    }

    [Fact]
    public void writeFileWithCode_writes_the_encoding_with_its_preamble()
    {
        var file = Path.Combine(_host.RootFolder, "u16.txt");
        FileTool.writeFileWithCode(file, "ab", Encoding.Unicode);
        // FF FE is the UTF-16 little-endian preamble. WriteString below replaces the file with
        // UTF-8 and no preamble.
        Assert.Equal(new byte[] { 0xFF, 0xFE, (byte)'a', 0, (byte)'b', 0 }, File.ReadAllBytes(file));
        FileTool.WriteString(file, "ab");
        Assert.Equal("ab"u8.ToArray(), File.ReadAllBytes(file));
    }

    [Fact]
    public void FileAbsolutePath_keeps_its_first_answer()
    {
        var packaged = FileTool.FileAbsolutePath("Lua/a.lua", false);
        Assert.Equal(Application.PackagedDataPath + "/Res/Lua/a.lua", packaged);
        Persistent("Res/Lua/a.lua", [1]);
        // The answer is remembered by path text: the persistent copy now exists, but the earlier
        // packaged path is returned whatever the flag says.
        Assert.Equal(packaged, FileTool.FileAbsolutePath("Lua/a.lua", true));
        // The extra ./ names the same file with a different text, so it misses the remembered
        // answer, is looked up afresh and finds the persistent copy.
        Assert.Equal(Application.PersistentDataPath + "/Res/Lua/a.lua", FileTool.FileAbsolutePath("Lua/./a.lua", false).Replace("/./", "/"));
    }

    [Fact]
    public void CopyAllFile_copies_the_tree_without_meta_files()
    {
        var src = Path.Combine(_host.RootFolder, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "a.txt.meta"), "m");
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
        var dst = Path.Combine(_host.RootFolder, "dst");
        FileTool.CopyAllFile(src, dst);
        // Cutting off dst and its slash leaves relative paths, so the check covers both the folder
        // layout and the skipped .meta file.
        Assert.Equal(["a.txt", "sub/b.txt"], PackFileHelper.Recursive(dst).Select(f => f[(dst.Length + 1)..]).ToArray());
        // A missing source folder is logged and rethrown.
        Assert.ThrowsAny<IOException>(() => FileTool.CopyAllFile(Path.Combine(_host.RootFolder, "none"), dst));
        Assert.True(_host.Logged("Error!! copy files from "));
    }

    [Fact]
    public void CopyFile_creates_the_target_folder_and_logs_failures()
    {
        var src = Path.Combine(_host.RootFolder, "c.txt");
        File.WriteAllText(src, "c");
        PackFileHelper.CopyFile(src, Path.Combine(_host.RootFolder, "x", "y", "c.txt"));
        Assert.Equal("c", File.ReadAllText(Path.Combine(_host.RootFolder, "x", "y", "c.txt")));
        // Unlike CopyAllFile, a failed single copy is only logged and nothing is thrown, so
        // callers cannot detect it from an exception.
        PackFileHelper.CopyFile(src + ".none", Path.Combine(_host.RootFolder, "z.txt"));
        Assert.True(_host.Logged("CopyFile fail. "));
    }
}
