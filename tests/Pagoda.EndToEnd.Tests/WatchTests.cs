/*
 * Runs the client as a child process and drives it only from outside: it rewrites one Lua file and
 * reads back the log and the screenshots. Output handlers append both streams to one shared log,
 * which is also the lock and the signal that waiting code sleeps on. Four edits follow one
 * another, each waiting for its version's log lines and picture before the next begins. The pixel
 * and log checks come after the fourth, so they compare pictures already held in memory.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Pagoda.Engine.Assets;
using Xunit;
using Xunit.Abstractions;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// `pagoda run --watch` in a window (Xvfb in CI) over a copy of the sample game: an edited
/// script text shows in the running client, a broken script is reported on screen and in
/// the log while the client keeps running, and the fix brings the same screen back.
/// </summary>
public partial class WatchTests(ITestOutputHelper output)
{
    // The start button (centre 640, 400; 280 x 80) and a spot in the error panel along the bottom.
    private static readonly (int X0, int Y0, int X1, int Y1) Button = (500, 360, 780, 440);
    private static readonly (int X, int Y) Panel = (640, 650);

    /// <summary>
    /// Group 1 is the time in milliseconds and group 2 the version; the test prints both and counts
    /// the matches.
    /// </summary>
    [GeneratedRegex(@"Watch: edit to screen (\d+) ms for version ([\d.]+)")] private static partial Regex Shown();

    /// <summary>
    /// Walks up from the test's output folder to the first folder holding Pagoda.sln, and throws
    /// once the drive's root has been passed.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }


    [Fact]
    public void An_edit_shows_in_the_running_client_a_broken_script_is_reported_and_the_fix_recovers()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var content = Path.Combine(tmp.Path, "game", "content");
        PagodaProcess.CopyFolder(Path.Combine(RepoRoot(), "game", "content"), content);
        PagodaProcess.CopyFolder(Path.Combine(PagodaProcess.AppFolder, "Data"), Path.Combine(tmp.Path, "Data"));
        var view = Path.Combine(content, "Lua", "UI", "Start", "StartView.lua");
        var original = File.ReadAllText(view);
        // Replace returns its input unchanged when nothing matches, so without this check a
        // reworded script would turn the later edits into silent no-ops.
        Assert.Contains("StartView.BUTTON_TEXT = \"开始游戏\"", original);
        var shot = Path.Combine(tmp.Path, "w.png");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(PagodaProcess.AppFolder, "pagoda.dll"), "run", "--watch", "--content", content,
                     "--data", Path.Combine(tmp.Path, "Data"), "--persistent", Path.Combine(tmp.Path, "p"), "--seconds", "120", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        psi.Environment["PAGODA_DEV_RESOURCE_PORT"] = "0";
        psi.Environment["PAGODA_DEV_GAME_PORT"] = "0";
        var log = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The handlers run on other threads, hence the lock. A null Data marks the end of the
        // stream, and the pulse wakes WaitFor at once.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) { log.AppendLine(e.Data); Monitor.PulseAll(log); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) { log.AppendLine(e.Data); Monitor.PulseAll(log); } };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Log() { lock (log) return log.ToString(); }
        // Searches the whole log from its start, so a fragment printed earlier passes immediately;
        // callers need text that is unique to their step. Each call has its own 60 seconds and
        // fails early if the client exits.
        void WaitFor(string fragment)
        {
            var limit = Stopwatch.StartNew();
            lock (log)
                while (!log.ToString().Contains(fragment, StringComparison.Ordinal))
                {
                    Assert.True(!p.HasExited && limit.Elapsed < TimeSpan.FromSeconds(60), $"no '{fragment}' in:\n{log}");
                    // Wait gives up the lock while it sleeps, which lets the handlers append. The
                    // 500 ms limit makes the loop recheck the exit and the deadline even when
                    // nothing is printed.
                    Monitor.Wait(log, 500);
                }
        }
        (byte[] Px, int W) Version(string v)
        {
            WaitFor("for version " + v);
            // The picture is read only after the client reports it saved. For version 1.0.2, w.png
            // becomes w.1.0.2.png.
            WaitFor("Screenshot saved to " + Path.ChangeExtension(shot, null) + "." + v + ".png");
            return (PngCodec.Decode(File.ReadAllBytes(Path.ChangeExtension(shot, null) + "." + v + ".png"), out var w, out _), w);
        }
        try
        {
            WaitFor("Watching " + content);
            WaitFor("进入游戏");
            // Only a Lua comment is added, so this picture still has the old caption and is the
            // baseline for the edited one.
            File.WriteAllText(view, original + "\n-- touched\n");
            var touched = Version("1.0.1");
            File.WriteAllText(view, original.Replace("StartView.BUTTON_TEXT = \"开始游戏\"", "StartView.BUTTON_TEXT = \"Edited in place\""));
            var edited = Version("1.0.2");
            // The parenthesis is never closed, which gives the Lua syntax error looked for in the
            // log below.
            File.WriteAllText(view, original.Replace("StartView.BUTTON_TEXT = \"开始游戏\"", "StartView.BUTTON_TEXT = (\"broken\""));
            var broken = Version("1.0.3");
            File.WriteAllText(view, original.Replace("StartView.BUTTON_TEXT = \"开始游戏\"", "StartView.BUTTON_TEXT = \"Edited in place\""));
            var fixedShot = Version("1.0.4");
            Assert.False(p.HasExited, "the client ended:\n" + Log());

            // Four bytes a pixel, rows from the top: in a picture 1280 wide, (640, 400) starts at
            // byte (400 * 1280 + 640) * 4 = 2050560.
            static (int R, int G, int B) At((byte[] Px, int W) s, int x, int y) { var i = (y * s.W + x) * 4; return (s.Px[i], s.Px[i + 1], s.Px[i + 2]); }
            static bool Red((int R, int G, int B) c) => c.R > 130 && c.G < 60 && c.B < 60;
            static bool ButtonBlue((int R, int G, int B) c) => c.B > 150 && c.R < 90;
            // Counts light pixels per column, 280 counts with x = 500 at index 0, so different
            // texts give different arrays.
            static int[] Caption((byte[] Px, int W) s)
            {
                var ink = new int[Button.X1 - Button.X0];
                for (int x = Button.X0; x < Button.X1; x++)
                    for (int y = Button.Y0; y < Button.Y1; y++)
                        if (At(s, x, y).R > 200 && At(s, x, y).G > 200) ink[x - Button.X0]++;
                return ink;
            }

            // The new caption replaced the old one: the white ink on the button moved.
            Assert.True(ButtonBlue(At(touched, 505, 365)) && ButtonBlue(At(edited, 505, 365)), $"button {At(edited, 505, 365)}");
            Assert.NotEqual(Caption(touched), Caption(edited));
            Assert.True(Caption(edited).Sum() > 100, "the edited caption is drawn");
            Assert.False(Red(At(edited, Panel.X, Panel.Y)), "no error panel after a good edit");

            // The broken script: no start screen, the error on screen and in the log, the client still running.
            Assert.False(ButtonBlue(At(broken, 505, 365)), "the broken script builds no screen");
            Assert.True(Red(At(broken, Panel.X, Panel.Y)), $"error panel {At(broken, Panel.X, Panel.Y)}");
            Assert.Contains("StartView.lua:", Log());
            Assert.Contains("')' expected", Log());

            // The fix: the same screen as the good edit, the panel gone.
            Assert.Equal(Caption(edited), Caption(fixedShot));
            Assert.True(ButtonBlue(At(fixedShot, 505, 365)));
            Assert.False(Red(At(fixedShot, Panel.X, Panel.Y)), "the error panel is gone after the fix");
            foreach (Match m in Shown().Matches(Log())) output.WriteLine($"edit to screen: version {m.Groups[2].Value} in {m.Groups[1].Value} ms");
            // One line per edit: an edit reported twice would fail here.
            Assert.Equal(4, Shown().Matches(Log()).Count);
            // Only the edited folder's bundle was repacked, published as changed and reloaded.
            Assert.Contains("version 1.0.2 taken in (1 bundles repacked: lua/ui/start.ab; 1 files changed: lua/ui/start.ab; 1 bundles unloaded", Log());
        }
        finally
        {
            // The client is asked to run for 120 seconds, so it is normally still alive here. It
            // is ended with its child processes before the temporary folder is disposed.
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(10_000); }
        }
    }
}
