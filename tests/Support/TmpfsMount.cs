using System.Diagnostics;

namespace Pagoda.Tests.Support;

/// <summary>
/// A small tmpfs of its own for a test (root may mount one): a disk that fills up after a few
/// KiB, or turns read-only on request. <see cref="TryMount"/> gives null and the reason where
/// mounting is refused, so the test can skip saying why.
/// </summary>
internal sealed class TmpfsMount : IDisposable
{
    private TmpfsMount(string path) { Path = path; }

    /// <summary>The mount point, empty at first.</summary>
    public string Path { get; }

    private string FillerPath => System.IO.Path.Combine(Path, ".filler");

    public static TmpfsMount? TryMount(int sizeKiB, out string reason)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagoda-tmpfs-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var (ok, output) = Run("mount", "-t", "tmpfs", "-o", $"size={sizeKiB}k,mode=0777", "tmpfs", dir);
        if (ok)
        {
            reason = "";
            return new TmpfsMount(dir);
        }
        Directory.Delete(dir);
        reason = $"mounting a tmpfs was refused (it needs root): {output.Trim()}";
        return null;
    }

    /// <summary>Fills every free byte with one file, so the next write fails with "no space".</summary>
    public void Fill()
    {
        using var f = new FileStream(FillerPath, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException) { /* full */ }
    }

    /// <summary>Gives the filled space back.</summary>
    public void Free() => File.Delete(FillerPath);

    /// <summary>Remounts read-only (true) or writable (false).</summary>
    public void ReadOnly(bool on)
    {
        var (ok, output) = Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path);
        if (!ok) throw new InvalidOperationException("remount failed: " + output);
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (bool Ok, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode == 0, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, file + " cannot be run: " + e.Message);
        }
    }
}
