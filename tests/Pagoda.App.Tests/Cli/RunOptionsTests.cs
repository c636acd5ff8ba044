/*
 * Checks how a run command line turns into ClientOptions, and what bad commands return. Options
 * parses with the program's own switches and calls Program.RunOptions directly, while the last
 * test goes through Program.Main to see the exit status.
 */
using Pagoda.App.Cli;
using Xunit;

namespace Pagoda.App.Tests.Cli;

public class RunOptionsTests
{
    private static Pagoda.App.Host.ClientOptions Options(params string[] args) => Program.RunOptions(new CommandLine(args, Program.Flags));

    [Fact]
    public void Every_run_option_reaches_the_client_options()
    {
        // The size differs from the 1280 by 720 default, so an option that gets dropped on the way
        // shows up as a wrong value.
        var o = Options("run", "--headless", "--fast", "--frames", "12", "--seconds", "1.5", "--screenshot", "s.png",
            "--scene", "Gallery", "--input", "steps.txt", "--persistent", "/tmp/p", "--width", "640", "--height", "360");
        Assert.True(o.Headless);
        Assert.True(o.Fast);
        Assert.Equal(12, o.Frames);
        Assert.Equal(1.5f, o.Seconds);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("Gallery", o.Scene);
        Assert.Equal("steps.txt", o.InputFile);
        Assert.Equal("/tmp/p", o.PersistentPath);
        Assert.Equal((640, 360), (o.Width, o.Height));
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_running_until_quit()
    {
        var o = Options("run");
        Assert.False(o.Headless);
        Assert.Equal((0, 0f), (o.Frames, o.Seconds));
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.True(o.ScriptWarmup);
        Assert.False(Options("run", "--no-script-warmup").ScriptWarmup);
    }

    /// <summary>
    /// Offline, data and packaged each turn the dev servers off on their own; a persistent path
    /// leaves them on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run" }, true)]
    [InlineData(new[] { "run", "--offline" }, false)]
    [InlineData(new[] { "run", "--data", "/d" }, false)]
    [InlineData(new[] { "run", "--packaged", "/p" }, false)]
    [InlineData(new[] { "run", "--persistent", "/p" }, true)]
    public void Dev_servers_start_only_when_nobody_else_provides_the_resources(string[] args, bool devServers)
        => Assert.Equal(devServers, Options(args).DevServers);

    /// <summary>
    /// Split on spaces, the three rows cover an unknown verb, a number that does not parse and an
    /// option at the end without its value.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("run --frames many")]
    [InlineData("run --scene")]
    public void Bad_commands_exit_with_status_2_before_anything_starts(string commandLine)
        => Assert.Equal(2, Program.Main(commandLine.Split(' ')));
}
