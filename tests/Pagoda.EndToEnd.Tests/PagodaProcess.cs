using System.Diagnostics;
using System.Text;

namespace Pagoda.EndToEnd.Tests;

/// <summary>Runs the built `pagoda` executable as a user would and collects what it prints.</summary>
public static class PagodaProcess
{
    public sealed record Result(int ExitCode, string Output)
    {
        public bool Printed(string fragment) => Output.Contains(fragment, StringComparison.Ordinal);
    }

    /// <summary>The folder the app was built into (copied beside the tests, with its Data folder).</summary>
    public static string AppFolder => AppContext.BaseDirectory;

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs with extra environment variables (a null value removes one).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppFolder, "pagoda.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit(5000);
            lock (output) return new Result(-1, output + "\n[killed after " + timeout + "]");
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    /// <summary>
    /// The app's Data folder copied to <paramref name="folder"/>/data without its packaged
    /// resources, and the sample game's content packed into it as version 1.0.0: what a window
    /// test runs the client on. Returns the data folder.
    /// </summary>
    public static string PackedGameData(string folder)
    {
        var data = System.IO.Path.Combine(folder, "data");
        CopyFolder(System.IO.Path.Combine(AppFolder, "Data"), data, skip: "Packaged");
        Pagoda.Tools.Pack.Packer.Run(new Pagoda.Tools.Pack.PackOptions(System.IO.Path.Combine(UpdateWorld.RepoRoot, "game", "content"), data, "1.0.0", "http://127.0.0.1:1/app_ver_info.txt", false));
        return data;
    }

    /// <summary>Copies a folder's files and folders, leaving out the top-level folder <paramref name="skip"/>.</summary>
    public static void CopyFolder(string from, string to, string? skip = null)
    {
        bool Skipped(string path) => skip != null && System.IO.Path.GetRelativePath(from, path) is var rel
            && (rel == skip || rel.StartsWith(skip + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            if (!Skipped(d)) Directory.CreateDirectory(System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!Skipped(f)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, f)));
    }

    /// <summary>A fresh temporary folder, deleted by the caller's using block.</summary>
    public static TempFolder Temp() => new();

    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagoda-e2e-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
