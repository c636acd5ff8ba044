/*
 * Starts the client with an unknown command, then with a frame count that is no number, expecting
 * exit code 2 and a message naming the mistake.
 */
using Xunit;

namespace Pagoda.EndToEnd.Tests;

public class CliTests
{
    [Fact]
    public void UnknownCommandAndBadOptionsFailWithUsage()
    {
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(60), "frobnicate");
        Assert.Equal(2, r.ExitCode);
        Assert.True(r.Printed("unknown command 'frobnicate'"), r.Output);
        r = PagodaProcess.Run(TimeSpan.FromSeconds(60), "run", "--frames", "many");
        Assert.Equal(2, r.ExitCode);
        Assert.True(r.Printed("--frames wants a whole number"), r.Output);
    }
}
