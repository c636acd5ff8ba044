using System.Diagnostics;
using Xunit;

namespace Pagoda.App.Tests.Host;

/// <summary>A windowed start where no display answers: one line that says how to run instead, an error status, no crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "the display \":987\" cannot be opened")]
    public async Task A_windowed_start_without_a_display_says_how_to_run_and_fails(string? display, string reason)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "pagoda"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A plain run: it would start the dev servers and open the window if the check came late.
        psi.ArgumentList.Add("run");
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the client kept running without a display"); }

        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Equal(
            $"pagoda: no display found ({reason}); run with --headless, or use ./pagoda run, which starts Xvfb." + Environment.NewLine,
            await stderr);
    }
}
