namespace Pagoda.Framework.Tests.Net;

/// <summary>The texts and levels the channel and the transport log their failures with.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class NetErrorLogTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private void AssertLogged(string prefix, LogType type) =>
        Assert.Contains(_host.Logs, l => l.Message.StartsWith(prefix, StringComparison.Ordinal) && l.Type == type);

    [Fact]
    public void A_name_that_does_not_resolve_is_logged_as_an_error_and_comes_back_unchanged()
    {
        Assert.Equal("nosuchhost.invalid", IPV6Logic.GetIpAddressByHostName("nosuchhost.invalid"));
        AssertLogged("==GetIpAddressByHostName err==", LogType.Error);
    }

    [Fact]
    public void A_heartbeat_that_fails_logs_the_error_as_an_info_line_and_ends()
    {
        PackTestEnv.UseAppSettings();
        var net = NetMgr.Instance!;
        // No connection yet: the first heartbeat send raises.
        net.StartHeart();
        Assert.True(net.HeartThread!.Join(NetWait.Bound));
        _host.Step(); // lines logged off the main thread reach the listeners in the next frame
        AssertLogged("heartbeat catch error :System.InvalidOperationException: NetMgr.SendMsg: there is no connection", LogType.Log);
    }

    [Fact]
    public void A_shutdown_that_fails_is_logged_as_an_error_and_close_still_closes()
    {
        using var peer = new NetLoopbackPeer();
        using var inHandler = new ManualResetEventSlim();
        using var leave = new ManualResetEventSlim();
        // The frame handler holds the receive thread, so nothing but close touches the socket.
        var t = new Transporter("127.0.0.1", peer.Port, _ => { inHandler.Set(); leave.Wait(NetWait.Bound); }, null);
        t.start();
        Assert.True(NetWait.Until(() => t.IsConnected));
        peer.Send(NetFrames.Message(1, [1]));
        Assert.True(inHandler.Wait(NetWait.Bound));
        // The socket's handle is gone under the transport: its shutdown fails.
        t.Socket!.SafeHandle.Dispose();
        t.close();
        leave.Set();
        _host.Step();
        Assert.Equal(TransportState.closed, t.State);
        AssertLogged("异常情况System.ObjectDisposedException", LogType.Error);
        Assert.Equal(1, _host.LogCount("异常情况"));
    }
}
