/*
 * Serves one client connection from its first frame to its end. Run starts Serve on a pool task,
 * which reads a fixed-size head, checks it, reads and opens the body, and passes the frame to
 * Handle; the next frame is read only after the reply is written. Handle picks a reply number and
 * body for Send. A returned reason string means the client broke the protocol and is dropped,
 * while a well-formed request that cannot be served gets an error reply and the connection goes
 * on. Whichever way Serve ends, it closes the stream and reports to the server.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.Sockets;
using Google.Protobuf;
using Pagoda.Tools.GameServer.Proto;

namespace Pagoda.Tools.GameServer;

/// <summary>One connected client of the <see cref="DevGameServer"/>.</summary>
internal sealed class DevGameSession
{
    private readonly DevGameServer _server;
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly string _peer;
    /// <summary>
    /// Null until a login succeeds, which is how requests that need a login are told apart. It is
    /// touched only from the Serve loop, one frame at a time, so it needs no lock.
    /// </summary>
    private SampleRole? _role;

    public DevGameSession(DevGameServer server, int id, Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
        // The stream owns the socket, so disposing the stream is what closes the connection.
        _stream = new NetworkStream(socket, ownsSocket: true);
        _peer = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }

    /// <summary>
    /// Already completed before Run, so waiting on a session that was not started returns at once.
    /// </summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The stop token goes to Serve but not to Task.Run: a token cancelled early would otherwise
    /// keep Serve from starting, and its finally block would neither close the stream nor call
    /// Ended.
    /// </summary>
    public void Run(CancellationToken stop) => Completion = Task.Run(() => Serve(stop), CancellationToken.None);

    /// <summary>
    /// Closing the stream makes a pending read or write in Serve fail; Serve logs that and does its
    /// own cleanup, where the second Dispose does nothing.
    /// </summary>
    public void Drop() => _stream.Dispose();

    private async Task Serve(CancellationToken stop)
    {
        _server.Log($"client {Id} connected from {_peer}");
        var head = new byte[ClientFrame.HeadLength];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!await ReadExactly(head, stop).ConfigureAwait(false)) break;
                // The head is checked before anything is allocated, since bodyLength comes from
                // the client. The out values are used only when the reason is null.
                var reason = ClientFrame.CheckHead(head, _server.MaxBody, out int msgId, out int bodyLength, out int padding, out int keyNumber);
                if (reason != null) { DropForGarbage(reason); return; }
                var sealedBody = new byte[bodyLength];
                // False here means the stream ended right after a head. An end partway through the
                // body throws instead and is logged as an ended connection. A body of length 0
                // reads nothing and counts as complete.
                if (!await ReadExactly(sealedBody, stop).ConfigureAwait(false)) { DropForGarbage("connection ended inside a frame"); return; }
                reason = ClientFrame.Open(sealedBody, padding, _server.OutKey, keyNumber, out var body);
                if (reason != null) { DropForGarbage(reason); return; }
                reason = await Handle(new ClientFrame(msgId, keyNumber, body), stop).ConfigureAwait(false);
                if (reason != null) { DropForGarbage(reason); return; }
            }
            _server.Log($"client {Id} disconnected");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            _server.Log($"client {Id} connection ended: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // Must come after DropForGarbage has set the linger option, because the option takes
            // effect when the socket closes.
            _stream.Dispose();
            _server.Ended(this);
        }
    }

    private void DropForGarbage(string reason)
    {
        _server.Log($"client {Id} dropped: {reason}");
        // A reset tells the client at once that the server will not read on.
        try { _socket.LingerState = new LingerOption(true, 0); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>False on a clean end of stream before the first byte.</summary>
    private async Task<bool> ReadExactly(byte[] buffer, CancellationToken stop)
    {
        // One read may return fewer bytes than asked for, so the loop goes on until the buffer is
        // full. For a buffer of 8, reads of 3 and 5 succeed; a read of 3 and then 0 throws.
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(got), stop).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0) return false;
                throw new IOException($"connection ended after {got} of {buffer.Length} bytes");
            }
            got += n;
        }
        return true;
    }

    /// <summary>Serves one frame; returns why the client must be dropped, or null.</summary>
    private async Task<string?> Handle(ClientFrame frame, CancellationToken stop)
    {
        byte[] body;
        int replyId;
        try
        {
            // Bodies are parsed before the login check inside Battle and Chat, so a malformed body
            // drops the client even when it is not logged in.
            switch (frame.MsgId)
            {
                case SampleProtocol.Heartbeat:
                    _server.Log($"client {Id} heartbeat");
                    replyId = SampleProtocol.Heartbeat;
                    var clock = new ByteBuffer();
                    clock.WriteLong(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    body = clock.ToBytes();
                    break;
                case SampleProtocol.LoginRequest:
                    (replyId, body) = Login(OnlyString(frame.Body));
                    break;
                case SampleProtocol.BagRequest:
                    (replyId, body) = _role == null ? Error(frame.MsgId, SampleProtocol.CodeNotLoggedIn, "not logged in") : BagReply();
                    break;
                case SampleProtocol.RoleRequest:
                    (replyId, body) = _role == null ? Error(frame.MsgId, SampleProtocol.CodeNotLoggedIn, "not logged in") : RoleReply();
                    break;
                case SampleProtocol.BattleRequest:
                    (replyId, body) = Battle(frame.MsgId, OnlyInt(frame.Body));
                    break;
                case SampleProtocol.ChatRequest:
                    (replyId, body) = Chat(frame.MsgId, OnlyString(frame.Body));
                    break;
                default:
                    _server.Log($"client {Id} sent unknown message {frame.MsgId}");
                    (replyId, body) = Error(frame.MsgId, SampleProtocol.CodeUnknownMessage, "unknown message");
                    break;
            }
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is an IOException, so left uncaught it would reach Serve and be
            // logged as a lost connection instead of a malformed body.
            return $"body of message {frame.MsgId} is malformed";
        }
        await Send(replyId, body, stop).ConfigureAwait(false);
        return null;
    }

    /// <summary>A body that is exactly one counted string; anything shorter or longer is malformed.</summary>
    private static string OnlyString(byte[] body)
    {
        // The length test comes first because reading the count needs two bytes. The body 03 00 61
        // 62 63 passes, as 5 = 2 + 3; 00 00 passes as an empty string.
        if (body.Length < 2 || body.Length != 2 + BinaryPrimitives.ReadUInt16LittleEndian(body))
            throw new EndOfStreamException($"a body of {body.Length} bytes is not one counted string");
        return new ByteBuffer(body).ReadString();
    }

    /// <summary>A body that is exactly one int; anything shorter or longer is malformed.</summary>
    private static int OnlyInt(byte[] body)
    {
        if (body.Length != 4) throw new EndOfStreamException($"a body of {body.Length} bytes is not one int");
        return BinaryPrimitives.ReadInt32LittleEndian(body);
    }

    private (int, byte[]) Login(string token)
    {
        // The limit counts UTF-8 bytes, not characters. A refused token leaves the role of an
        // earlier login in place, and a new accepted one replaces it.
        int bytes = System.Text.Encoding.UTF8.GetByteCount(token);
        if (bytes == 0 || bytes > SampleProtocol.MaxTokenBytes)
        {
            _server.Log($"client {Id} login refused: token of {bytes} bytes");
            var refused = new LoginReply { Code = SampleProtocol.CodeBadToken, Reason = "token must be 1 to 128 bytes" };
            return (SampleProtocol.LoginResponse, refused.ToByteArray());
        }
        _role = _server.RoleFor(token);
        // The token is a credential: it is not logged.
        _server.Log($"client {Id} logged in as role {_role.RoleId} {_role.Name} (level {_role.Level})");
        var reply = new LoginReply { Code = SampleProtocol.CodeOk, Role = new Role { RoleId = _role.RoleId, Name = _role.Name, Level = _role.Level } };
        return (SampleProtocol.LoginResponse, reply.ToByteArray());
    }

    private (int, byte[]) BagReply()
    {
        var reply = new BagReply();
        foreach (var item in _server.Bag)
            reply.Items.Add(new Item { ItemId = item.ItemId, TemplateId = item.TemplateId, Amount = item.Amount, Name = item.Name, Desc = item.Desc, Cooldown = item.Cooldown, Quality = item.Quality });
        _server.Log($"client {Id} bag: {_server.Bag.Count} items");
        return (SampleProtocol.BagResponse, reply.ToByteArray());
    }

    private (int, byte[]) RoleReply()
    {
        // Handle calls this only when a role is set, hence the null-forgiving operator.
        _server.Log($"client {Id} role info: {_role!.RoleId}");
        return (SampleProtocol.RoleResponse, _server.InfoFor(_role).ToByteArray());
    }

    private (int, byte[]) Battle(int msgId, int stageId)
    {
        // The role is checked before the stage, so a client without a login gets CodeNotLoggedIn
        // whatever stage it names.
        if (_role == null) return Error(msgId, SampleProtocol.CodeNotLoggedIn, "not logged in");
        if (stageId < 1 || stageId > SampleProtocol.StageCount) return Error(msgId, SampleProtocol.CodeBadRequest, "unknown stage");
        var result = _server.Fight(_role, stageId);
        _server.Log($"client {Id} battle on stage {stageId}: {(result.Win ? "won" : "lost")} in {result.Hits.Count} hits");
        return (SampleProtocol.BattleResponse, result.ToByteArray());
    }

    private (int, byte[]) Chat(int msgId, string text)
    {
        if (_role == null) return Error(msgId, SampleProtocol.CodeNotLoggedIn, "not logged in");
        if (System.Text.Encoding.UTF8.GetByteCount(text) > SampleProtocol.MaxChatBytes) return Error(msgId, SampleProtocol.CodeBadRequest, "chat line too long");
        // The write order is the wire layout: role number, name, text. The echo goes only to the
        // sender.
        var reply = new ByteBuffer();
        reply.WriteLong(_role.RoleId);
        reply.WriteString(_role.Name);
        reply.WriteString(text);
        _server.Log($"client {Id} chat: {text}");
        return (SampleProtocol.ChatMessage, reply.ToBytes());
    }

    /// <summary>
    /// Carries the number of the refused request in its body, since all refusals made here share
    /// the message number ErrorNotice.
    /// </summary>
    private static (int, byte[]) Error(int requestId, int code, string reason)
    {
        var reply = new ByteBuffer();
        reply.WriteInt(requestId);
        reply.WriteInt(code);
        reply.WriteString(reason);
        return (SampleProtocol.ErrorNotice, reply.ToBytes());
    }

    /// <summary>Writes one server frame: total length and message number big-endian, then the body.</summary>
    private async Task Send(int msgId, byte[] body, CancellationToken stop)
    {
        if (_server.GzipProtocols.Contains(msgId)) body = GzipBody(body);
        // The length field counts the 8 header bytes too: a 10-byte body gives 18. It is taken
        // after compression, so it matches what is sent.
        var frame = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame, 8);
        await _stream.WriteAsync(frame, stop).ConfigureAwait(false);
    }

    internal static byte[] GzipBody(byte[] body)
    {
        var ms = new MemoryStream();
        // The gzip stream must be disposed before the bytes are taken, because disposing writes
        // the last block and the trailer.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        return ms.ToArray();
    }
}
