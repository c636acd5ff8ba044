using System.Text;
using Pagoda.Engine.Platform;

namespace Pagoda.Bench.Pack;

/// <summary>Inputs shared by the pack suites: the repository, its settings file, text-like buffers.</summary>
internal static class PackBenchData
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) return dir.FullName;
            throw new InvalidOperationException("Pagoda.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static void UseAppSettings() => Settings.FilePath = Path.Combine(RepoRoot, "src", "Pagoda.App", "Data", "settings.json");

    /// <summary>Text-like bytes (words, numbers, JSON fragments) that compress about as well as scripts and configuration.</summary>
    public static byte[] Text(int size, int seed = 7)
    {
        var rnd = new Random(seed);
        var words = new[] { "local", "function", "return", "end", "self", "pagoda", "bundle", "{\"id\":", "12345", "\n", "  ", "塔" };
        var sb = new StringBuilder(size + 64);
        while (sb.Length < size) sb.Append(words[rnd.Next(words.Length)]).Append(rnd.Next(100) < 30 ? rnd.Next(1000).ToString() : " ");
        return Encoding.UTF8.GetBytes(sb.ToString()).AsSpan(0, size).ToArray();
    }
}
