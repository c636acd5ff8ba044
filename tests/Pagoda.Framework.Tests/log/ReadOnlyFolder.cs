using System.Diagnostics;
using System.Runtime.Versioning;

namespace Pagoda.Framework.Tests.Logging;

/// <summary>
/// Makes a folder read-only for the test's duration: its write bits go, and where the process
/// may write anyway (root ignores them) the folder is also marked immutable. Fails the test
/// when neither holds, so a test never passes on a folder it could still write.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private bool _immutable;

    private ReadOnlyFolder(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
    }

    public static ReadOnlyFolder Make(string path)
    {
        var f = new ReadOnlyFolder(path);
        File.SetUnixFileMode(path, f._mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (CanWrite(path))
        {
            f._immutable = Chattr("+i", path);
            Assert.True(f._immutable && !CanWrite(path), $"cannot make {path} read-only (chattr +i failed)");
        }
        return f;
    }

    private static bool CanWrite(string folder)
    {
        try
        {
            using (new FileStream(Path.Combine(folder, ".probe"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _path);
        File.SetUnixFileMode(_path, _mode);
    }
}
