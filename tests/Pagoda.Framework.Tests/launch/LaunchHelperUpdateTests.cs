/*
 * Tests LaunchHelper's size text and its address lookups against a local UpdateServer. Each test
 * builds an engine host, for captured log lines, and a server, whose root holds the page served as
 * ip.txt. GetGloabalIPAddress reads that page, while GetDeviceIpAddress falls back to the route
 * address when the page can't be fetched. Environment variables steer both lookups, so they are
 * set before the call under test.
 */
using Pagoda.Engine.Testing;
using Pagoda.Framework.Tests.Update;
using Xunit;

namespace Pagoda.Framework.Tests.Launch;

[Collection(NetEngineCollection.Name)]
public sealed class LaunchHelperUpdateTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly UpdateServer _srv = new();

    public LaunchHelperUpdateTests() => PackTestEnv.UseAppSettings();

    public void Dispose()
    {
        _host.Dispose();
        _srv.Dispose();
        // The variable is process-wide, so a leftover probe address would change later tests.
        Environment.SetEnvironmentVariable("PAGODA_ROUTE_PROBE_ADDRESS", null);
    }

    /// <summary>
    /// Even 0 bytes read as 0.01MB, the smallest text; 1,610,612,736 / 1,048,576 gives 1536.00,
    /// with no switch to gigabytes.
    /// </summary>
    [Theory]
    [InlineData(0, "0.01MB")]
    [InlineData(1, "0.01MB")]
    [InlineData(1_048_576, "1.00MB")]
    [InlineData(5_242_880, "5.00MB")]
    [InlineData(20_971_520, "20.00MB")]
    [InlineData(1_610_612_736, "1536.00MB")]
    public void Sizes_read_as_megabytes_with_two_decimals(long bytes, string text) =>
        Assert.Equal(text, LaunchHelper.SizeToStringMB(bytes));

    [Theory]
    [InlineData("Your IP is 203.0.113.7", "203.0.113.7")]
    [InlineData("only 1.2.3.4 here", "")]
    [InlineData("<b>198.51.100.23</b> then 10.0.0.1", "198.51.100.23")]
    public void The_public_address_is_the_first_dotted_match_of_the_page(string body, string expected)
    {
        File.WriteAllText(Path.Combine(_srv.Root, "ip.txt"), body);
        Assert.Equal(expected, LaunchHelper.GetGloabalIPAddress());
    }

    [Fact]
    public void The_dev_server_page_reports_the_caller()
    {
        Assert.Equal("127.0.0.1", LaunchHelper.GetGloabalIPAddress());
        Assert.Equal("127.0.0.1", LaunchHelper.GetDeviceIpAddress());
    }

    [Fact]
    public void Without_the_page_the_route_address_is_used_and_errors_are_logged()
    {
        // Nothing is expected to listen on port 1, so the page request fails and the probe address
        // decides.
        Environment.SetEnvironmentVariable("PAGODA_PUBLIC_IP_PAGE_URL", "http://127.0.0.1:1/ip.txt");
        Environment.SetEnvironmentVariable("PAGODA_ROUTE_PROBE_ADDRESS", "127.0.0.1");
        Assert.Equal("127.0.0.1", LaunchHelper.GetDeviceIpAddress());
        Assert.True(_host.Logged("获取异常"));
    }

    [Fact]
    public void A_bad_probe_address_gives_empty_text_and_a_log_line()
    {
        Environment.SetEnvironmentVariable("PAGODA_ROUTE_PROBE_ADDRESS", "not-an-address");
        Assert.Equal("", LaunchHelper.GetLocalHostIp());
        Assert.True(_host.Logged("获取异常"));
    }
}
