using System.Diagnostics;
using Pagoda.Engine.Platform;

namespace Pagoda.Tests.Support;

/// <summary>Shared set-up of the pack tests: the repository's settings file and the external tools.</summary>
internal static class PackTestEnv
{
    private static readonly Lazy<string> s_root = new(FindRoot);

    /// <summary>The repository root (the folder that holds Pagoda.sln).</summary>
    public static string RepoRoot => s_root.Value;

    /// <summary>The sample game's content folder, as `pagoda pack` takes it.</summary>
    public static string GameContent => Path.Combine(RepoRoot, "game", "content");

    /// <summary>Points the settings at the App's settings file, the one the packer and the client read.</summary>
    public static void UseAppSettings()
    {
        var file = Path.Combine(RepoRoot, "src", "Pagoda.App", "Data", "settings.json");
        if (Settings.FilePath != file) Settings.FilePath = file;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) return dir.FullName;
        throw new InvalidOperationException("Pagoda.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a command with the given standard input, returns its standard output; a non-zero exit fails the test.</summary>
    public static byte[] Run(string file, string arguments, byte[]? stdin = null)
    {
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = Task.Run(() =>
        {
            var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            return ms.ToArray();
        });
        if (stdin != null) p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        var output = outTask.GetAwaiter().GetResult();
        p.WaitForExit();
        var err = errTask.GetAwaiter().GetResult();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} exited with {p.ExitCode}: {err}");
        return output;
    }

    /// <summary>Bytes that compress well but are not trivial: text-like lines.</summary>
    public static byte[] SampleText(int size, int seed = 1)
    {
        var rnd = new Random(seed);
        var words = new[] { "pagoda", "bundle", "sprite", "玉", "塔", "texture", "{\"x\":", "12345", "\n" };
        var ms = new MemoryStream(size + 16);
        while (ms.Length < size)
        {
            var b = System.Text.Encoding.UTF8.GetBytes(words[rnd.Next(words.Length)] + " ");
            ms.Write(b);
        }
        return ms.ToArray().AsSpan(0, size).ToArray();
    }
}
