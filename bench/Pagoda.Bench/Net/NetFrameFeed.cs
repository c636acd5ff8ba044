using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pagoda.Bench.Net;

/// <summary>
/// A loopback server that writes one prebuilt stream of server frames to every client that
/// connects, then closes its side. The stream is built once, so the server allocates nothing
/// while a benchmark runs.
/// </summary>
public sealed class NetFrameFeed : IDisposable
{
    public const int PlainId = 20001;
    public const int GzipId = 20002;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <param name="frames">Frames in the stream.</param>
    /// <param name="gzipEvery">Every n-th frame carries a gzip body under <see cref="GzipId"/>.</param>
    public NetFrameFeed(int frames, int gzipEvery)
    {
        Frames = frames;
        Stream = Build(frames, gzipEvery);
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "bench frame feed" };
        _thread.Start();
    }

    public int Frames { get; }

    public byte[] Stream { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>16-byte body: { int index, string "msg-NNNNNN" }.</summary>
    public static byte[] Body(int index)
    {
        var body = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(body, index);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), 10);
        Encoding.ASCII.GetBytes($"msg-{index % 1_000_000:D6}", body.AsSpan(6));
        return body;
    }

    private static byte[] Build(int frames, int gzipEvery)
    {
        var ms = new MemoryStream(frames * 26);
        var head = new byte[8];
        for (int i = 0; i < frames; i++)
        {
            bool gzip = gzipEvery > 0 && i % gzipEvery == gzipEvery - 1;
            var body = Body(i);
            if (gzip)
            {
                var z = new MemoryStream();
                using (var gz = new GZipStream(z, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
                body = z.ToArray();
            }
            BinaryPrimitives.WriteInt32BigEndian(head, 8 + body.Length);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), gzip ? GzipId : PlainId);
            ms.Write(head);
            ms.Write(body);
        }
        return ms.ToArray();
    }

    private void Serve()
    {
        while (!_stopping)
        {
            Socket client;
            try { client = _listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.NoDelay = true;
                    client.Send(Stream);
                    client.Shutdown(SocketShutdown.Send);
                    // Wait for the reader to finish before dropping the connection.
                    var one = new byte[1];
                    client.ReceiveTimeout = 60_000;
                    while (client.Receive(one) > 0) { }
                }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>The baseline: one plain socket reads the whole stream through a receive buffer of the transport's size.</summary>
    public long ReadAllBare()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, Port);
        var buffer = new byte[StateObject.BufferSize];
        long total = 0;
        int n;
        while ((n = socket.Receive(buffer)) > 0) total += n;
        if (total != Stream.Length) throw new InvalidOperationException($"read {total} of {Stream.Length} bytes");
        return total;
    }

    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
