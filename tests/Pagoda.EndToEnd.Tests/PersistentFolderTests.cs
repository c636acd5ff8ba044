/*
 * Starts the headless client for 30 frames with its persistent folder on a small mounted disk that
 * has been made read-only, then checks the exit code and the log. The set-up text chooses the
 * arguments or environment before the run and the expectations after it, so both switches must
 * keep the same case strings.
 */
using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The built client started on a read-only disk: one clear line and a distinct exit, or a run with a warning.</summary>
public class PersistentFolderTests
{
    [SkippableTheory]
    [InlineData("missing folder on a read-only disk")]
    [InlineData("read-only folder")]
    [InlineData("default folder on a read-only disk")]
    public void Client_on_a_read_only_disk_never_dies_with_a_stack_trace(string setUp)
    {
        using var disk = TmpfsMount.TryMount(64, out var refused);
        // Where the mount is refused there is no disk, and the test counts as skipped with the
        // reason given.
        Skip.If(disk == null, refused);
        disk.ReadOnly(true);
        string[] args = ["run", "--offline", "--headless", "--fast", "--frames", "30"];
        Dictionary<string, string?>? env = null;
        switch (setUp)
        {
            case "missing folder on a read-only disk": args = [.. args, "--persistent", Path.Combine(disk.Path, "game")]; break;
            case "read-only folder": args = [.. args, "--persistent", disk.Path]; break;
            // No folder is passed here; both variables point into the disk, so the client's
            // default becomes xdg/pagoda/pagoda under it.
            default: env = new() { ["XDG_DATA_HOME"] = Path.Combine(disk.Path, "xdg"), ["HOME"] = disk.Path }; break;
        }
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), env, args);
        Assert.DoesNotContain("   at ", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        switch (setUp)
        {
            case "missing folder on a read-only disk":
                Assert.True(r.ExitCode == 3, r.Output);
                // Single makes the error the only non-empty line of output, so any further message
                // fails the case.
                var line = Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"[Error] The persistent folder {Path.Combine(disk.Path, "game")} cannot be created: ", line);
                break;
            case "read-only folder":
                Assert.True(r.ExitCode == 0, r.Output);
                Assert.True(r.Printed($"The persistent folder {disk.Path} cannot be written ("), r.Output);
                Assert.True(r.Printed("Pagoda stopped after 30 frames"), r.Output);
                break;
            default:
                // An unusable default folder is no reason to stop: the client falls back to the
                // temporary path and runs all its frames.
                Assert.True(r.ExitCode == 0, r.Output);
                Assert.True(r.Printed($"The persistent folder {Path.Combine(disk.Path, "xdg", "pagoda", "pagoda")} cannot be created: "), r.Output);
                Assert.True(r.Printed("running without lasting persistence in " + Path.GetTempPath()), r.Output);
                Assert.True(r.Printed("Pagoda stopped after 30 frames"), r.Output);
                break;
        }
    }
}
