using System.Net;
using System.Net.Sockets;

namespace Pagoda.Framework.Tests.Net;

/// <summary>
/// A server that never accepts: its listen queue holds one connection and a filler takes
/// that place, so the kernel drops every later SYN and a client's connect hangs as it would
/// against a black-holed address. <see cref="Open"/> accepts the filler, which frees the
/// place; a waiting client then gets in at its next SYN retransmission (about 1 s later).
/// </summary>
internal sealed class NetUnacceptingPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket _filler = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _accepted = [];

    public NetUnacceptingPeer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        _filler.Connect(_listener.LocalEndPoint!);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>Accepts the filler and then the next client (the one the test connected).</summary>
    public Socket Open()
    {
        _accepted.Add(_listener.Accept());
        var accept = _listener.AcceptAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException("no client got in");
        _accepted.Add(accept.Result);
        return accept.Result;
    }

    public void Dispose()
    {
        foreach (var s in _accepted) s.Dispose();
        _filler.Dispose();
        _listener.Dispose();
    }
}
