using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// A raw HTTP/1.1 server on a loopback port whose answers a test writes byte by byte: endless
/// or oversized bodies, throttled or stalling links, range answers. Each connection serves
/// requests until either side closes. <see cref="BytesSent"/> counts body bytes written, so a
/// test can tell how far a client let an answer run.
/// </summary>
internal sealed class MisbehavingHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Response, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private long _bytesSent;

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
    {
        /// <summary>The first byte asked for by a "Range: bytes=N-" header, or null.</summary>
        public long? RangeFrom => Headers.TryGetValue("range", out var r) && r.StartsWith("bytes=", StringComparison.Ordinal) && r.EndsWith('-')
            ? long.Parse(r[6..^1], System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The answer being written: a head, then body bytes (counted).</summary>
    public sealed class Response(Stream stream, MisbehavingHttpServer server)
    {
        public Task Head(int status, params string[] headers)
        {
            var text = new StringBuilder($"HTTP/1.1 {status} X\r\n");
            foreach (var h in headers) text.Append(h).Append("\r\n");
            text.Append("\r\n");
            return stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString())).AsTask();
        }

        public async Task Body(ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(bytes).ConfigureAwait(false);
            Interlocked.Add(ref server._bytesSent, bytes.Length);
        }

        /// <summary>One chunk of a chunked body.</summary>
        public async Task Chunk(ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n")).ConfigureAwait(false);
            await Body(bytes).ConfigureAwait(false);
            await stream.WriteAsync("\r\n"u8.ToArray()).ConfigureAwait(false);
        }

        /// <summary>Writes <paramref name="bytes"/> at about <paramref name="bytesPerSecond"/>.</summary>
        public async Task Throttled(ReadOnlyMemory<byte> bytes, int bytesPerSecond)
        {
            int step = System.Math.Max(1, bytesPerSecond / 20);
            for (int i = 0; i < bytes.Length; i += step)
            {
                await Body(bytes.Slice(i, System.Math.Min(step, bytes.Length - i))).ConfigureAwait(false);
                await Task.Delay(50).ConfigureAwait(false);
            }
        }
    }

    public MisbehavingHttpServer(Func<Request, Response, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Requests seen so far, oldest first.</summary>
    public List<Request> Requests { get; } = new();

    /// <summary>An endless stream of one repeated 64 KiB block, for bodies that never end.</summary>
    public static readonly byte[] Block = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var head = await ReadHead(stream).ConfigureAwait(false);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var l in lines.Skip(1))
                {
                    int colon = l.IndexOf(':');
                    if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
                }
                var request = new Request(first[0], first[1], headers);
                lock (Requests) Requests.Add(request);
                await _answer(request, new Response(stream, this)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client closed the connection: what these answers are for.
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
