/*
 * Times a full pack of the sample game's content folder for each Encrypt value, returning the
 * number of resources listed so the result is used.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Pack;

/// <summary>
/// `pagoda pack game/content`, plain and enciphered, into a temporary data folder.
/// Run: ./pagoda bench --filter '*PackContentBench*'
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9)]
public class PackContentBench
{
    private string _content = null!, _out = null!;

    [GlobalSetup]
    public void Setup()
    {
        PackBenchData.UseAppSettings();
        _content = Path.Combine(PackBenchData.RepoRoot, "game", "content");
        // The process id keeps concurrent runs apart. The folder is not emptied between
        // iterations, so later ones pack into a folder that already holds earlier output.
        _out = Path.Combine(Path.GetTempPath(), "pagoda-pack-bench-" + Environment.ProcessId);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Delete throws on a missing folder, which is the case if no pack ran.
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    [Params(false, true)]
    public bool Encrypt { get; set; }

    [Benchmark]
    public int PackSampleContent() =>
        Packer.Run(new PackOptions(_content, _out, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", Encrypt)).ResList.res_list!.Count;
}
