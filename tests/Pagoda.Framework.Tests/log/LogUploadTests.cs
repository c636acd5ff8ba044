/*
 * Packs small log folders, uploads them to a server on loopback and checks what arrives and what
 * is logged. Folder writes the input files; Run then drives PutLogToSvr.PutFileLog as a task until
 * an outcome line shows in the engine log, and the tests inspect the stored zip, the log lines and
 * the disk. The zip is expected beside its folder, as the folder's path plus ".zip". xUnit builds
 * a new instance for each test, so host, server and root folder are not shared between tests.
 */
using System.IO.Compression;
using LogSystem;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tests.Support;
using Pagoda.Tools.Serve;
using Xunit;

namespace Pagoda.Framework.Tests.Logging;

/// <summary>
/// The log archive and its upload to the dev resource server's log collector on loopback:
/// what the archive holds, what the collector stores, and the order of callback and result line.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class LogUploadTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly DevResourceServer _server;

    public LogUploadTests()
    {
        PackTestEnv.UseAppSettings();
        _server = new DevResourceServer(Path.Combine(_host.RootFolder, "server"), _ => { });
        _server.Start(0);
        // Prints go to the engine log, where the test reads them in order.
        LoggerManager.isDebug = true;
    }

    /// <summary>
    /// The server's folder lies under the host's root, so the server goes first.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The leading slash of LogPath is cut before the join, so the separator has to come from the
    /// end of BaseUrl.
    /// </summary>
    private string Url => _server.BaseUrl + DevEndpoints.LogPath.TrimStart('/');

    /// <summary>
    /// Parent folders are created for each file, so a name such as "b/deeper/x.txt" works. The
    /// result has no trailing slash, which lets callers append ".zip" to get the sibling archive.
    /// </summary>
    private string Folder(string name, params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(_host.RootFolder, name);
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(dir, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        return dir;
    }

    /// <summary>
    /// Gives the last part of each entry's name, without its folder. ToList forces the reads while
    /// the archive is still open; a lazy sequence would run after it was disposed.
    /// </summary>
    private static List<(string Name, string Text)> Entries(string zip)
    {
        using var a = ZipFile.OpenRead(zip);
        return a.Entries.Select(e =>
        {
            using var r = new StreamReader(e.Open());
            return (e.Name, r.ReadToEnd());
        }).ToList();
    }

    [Fact]
    public void TheArchiveHoldsExactlyTheRingsFiles()
    {
        var dir = Folder("Log", ("log_0", "zero"), ("log_1", "one 一"), ("log_2", ""));
        var zip = new AsyncZip(dir, dir + ".zip");
        // Read straight after construction, so the zip has to be finished by the time the
        // constructor returns.
        Assert.True(zip.isDone);
        Assert.Null(zip.error);
        Assert.Equal([("log_0", "zero"), ("log_1", "one 一"), ("log_2", "")], Entries(dir + ".zip"));
        using var a = ZipFile.OpenRead(dir + ".zip");
        Assert.All(a.Entries, e => Assert.InRange((DateTimeOffset.Now - e.LastWriteTime).TotalMinutes, -1, 1));
    }

    [Fact]
    public void SameNamedFilesInSubFoldersBothBecomeEntriesOfThatName()
    {
        var dir = Folder("Log", ("a/x.txt", "from a"), ("b/deeper/x.txt", "from b"), ("log_0", "ring"));
        var zip = new AsyncZip(dir, dir + ".zip");
        Assert.Null(zip.error);
        var entries = Entries(dir + ".zip");
        Assert.Equal(3, entries.Count);
        // Sorting the texts keeps the check independent of the order in which the sub-folders were
        // packed.
        Assert.Equal(["from a", "from b"], entries.Where(e => e.Name == "x.txt").Select(e => e.Text).Order());
    }

    [Fact]
    public void AMissingFolderIsAZipError()
    {
        var zip = new AsyncZip(Path.Combine(_host.RootFolder, "nothing"), Path.Combine(_host.RootFolder, "nothing.zip"));
        Assert.True(zip.isDone);
        Assert.NotNull(zip.error);
    }

    /// <summary>
    /// Returns whether the callback had run when the wait ended. The callback also writes to the
    /// engine log, so tests can compare its position with that of the result line.
    /// </summary>
    private bool Run(string filePath, string? url, List<string> order)
    {
        var go = new GameObject("uploader");
        var runner = go.AddComponent<Behaviourless>();
        bool called = false;
        runner.StartTask(PutLogToSvr.PutFileLog(filePath, "10001", url, () => { called = true; Log.Info("callback"); order.Add("callback"); }));
        // Any of four lines ends the wait: success, failure, failed compression or empty address.
        // Without one, it lasts up to 20 seconds.
        _host.RunUntilReal(() => _host.Logged("上传成功") || _host.Logged("上传失败") || _host.Logged("日志压缩失败") || _host.Logged("上传失败url为空"), TimeSpan.FromSeconds(20));
        return called;
    }

    public sealed class Behaviourless : Behaviour { }

    [Fact]
    public void AnUploadArrivesAndUnzipsToTheRingAndTheCallbackComesFirst()
    {
        var dir = Folder("Log", ("log_0", "line zero"), ("log_1", "line one"), ("log_2", "line two"));
        // One file's path is passed, yet the whole folder holding it is expected in the archive.
        Assert.True(Run(Path.Combine(dir, "log_1"), Url, new List<string>()));
        var stored = Directory.GetFiles(_server.Endpoints.LogFolder, "*.zip").Single();
        Assert.Equal([("log_0", "line zero"), ("log_1", "line one"), ("log_2", "line two")], Entries(stored));
        var lines = _host.Logs.Select(l => l.Message).ToList();
        int cb = lines.IndexOf("callback"), ok = lines.FindIndex(l => l.EndsWith("上传成功", StringComparison.Ordinal));
        // Both lookups give -1 for a missing line; ok > cb with cb at least 0 therefore also
        // proves that the success line exists.
        Assert.True(cb >= 0 && ok > cb, string.Join("\n", lines));
        Assert.Contains(lines, l => l.EndsWith("userId 10001  url " + Url, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("log url:" + Url + "  fileName:log.zip", StringComparison.Ordinal));
        Assert.True(File.Exists(dir + ".zip"));
    }

    [Fact]
    public void AnHttpFailureCallsBackThenLogsTheFailure()
    {
        var dir = Folder("Log", ("log_0", "x"));
        // Stopped before the upload begins, so the request has no listener to reach.
        _server.Stop();
        Assert.True(Run(Path.Combine(dir, "log_0"), Url, new List<string>()));
        var lines = _host.Logs.Select(l => l.Message).ToList();
        int cb = lines.IndexOf("callback"), failed = lines.FindIndex(l => l.Contains("上传失败", StringComparison.Ordinal));
        Assert.True(cb >= 0 && failed > cb, string.Join("\n", lines));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyAddressLogsAndDoesNotCallBack(string? url)
    {
        var dir = Folder("Log", ("log_0", "x"));
        Assert.False(Run(Path.Combine(dir, "log_0"), url, new List<string>()));
        Assert.True(_host.Logged("=========上传失败url为空======"));
        // No archive is left behind, unlike after a successful upload.
        Assert.False(File.Exists(dir + ".zip"));
    }

    [Fact]
    public void AZipErrorCallsBack()
    {
        // The folder "gone" is never created, so packing fails. The callback must still run, but
        // no request may reach the server.
        Assert.True(Run(Path.Combine(_host.RootFolder, "gone", "log_0"), Url, new List<string>()));
        Assert.True(_host.Logged("日志压缩失败 :"));
        Assert.Equal(0, _server.CountRequests(DevEndpoints.LogPath));
    }
}
