using System.Net;
using System.Net.Sockets;

namespace Pagoda.Framework.Tests.Net;

/// <summary>The server end of one loopback connection, driven by a test.</summary>
internal sealed class NetLoopbackPeer : IDisposable
{
    private readonly TcpListener _listener;
    private Socket? _socket;

    public NetLoopbackPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The accepted connection; waits for the client that the test just connected.</summary>
    public Socket Socket
    {
        get
        {
            if (_socket != null) return _socket;
            var accept = _listener.AcceptSocketAsync();
            if (!accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected");
            _socket = accept.Result;
            _socket.NoDelay = true;
            return _socket;
        }
    }

    public void Send(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int sent = Socket.Send(bytes);
            bytes = bytes[sent..];
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer when the client closes first.</summary>
    public byte[] Read(int count)
    {
        var result = new byte[count];
        int got = 0;
        Socket.ReceiveTimeout = 10_000;
        while (got < count)
        {
            int n = Socket.Receive(result, got, count - got, SocketFlags.None);
            if (n == 0) return result[..got];
            got += n;
        }
        return result;
    }

    /// <summary>True when the client has closed its side (a read returns end of stream).</summary>
    public bool ClientClosed()
    {
        Socket.ReceiveTimeout = 10_000;
        var one = new byte[1];
        return Socket.Receive(one) == 0;
    }

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void CloseClient() => Socket.Shutdown(SocketShutdown.Both);

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }
}
