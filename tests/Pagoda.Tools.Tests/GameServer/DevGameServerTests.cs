/*
 * Runs the development game server and the engine's network client in one process and lets them
 * talk over a local socket. Tests send requests with SendMsg, then call Await, which steps the
 * engine until the recording scripts have the wanted reply. Many replies are parsed as protobuf
 * messages and compared with what the server object itself reports. The garbage tests go around
 * the client and write raw bytes to the port.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pagoda.Engine.Testing;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.GameServer.Proto;
using Xunit;

namespace Pagoda.Tools.Tests.GameServer;

/// <summary>
/// PackerTests names the same collection, so xUnit does not run the two classes at the same time.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class DevGameServerTests : IDisposable
{
    /// <summary>
    /// A concurrent queue, because tests read it while the server may still be logging.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private readonly DevGameServer _server;
    private readonly EngineTestHost _host;
    private readonly NetRecordingScripts _scripts = new();
    private readonly NetMgr _net;

    public DevGameServerTests()
    {
        PackTestEnv.UseAppSettings();
        _server = new DevGameServer(_log.Enqueue);
        // Port 0 lets the system pick a free port, so the real number is known only after Start
        // and is read back for Init below.
        _server.Start(0);
        _host = new EngineTestHost();
        _net = NetMgr.Instance!;
        // The recorder is attached before Init opens the connection, so that no early message is
        // missed.
        _net.Scripts = _scripts;
        _host.Step();
        _net.Init("localhost", _server.Port);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps the engine until a message with this id has been recorded, and fails with the server's
    /// log once the time limit passes. A message recorded earlier satisfies the wait at once, so a
    /// test that expects the same id twice must clear the list in between.
    /// </summary>
    private ByteBuffer Await(int msgId)
    {
        Assert.True(_host.RunUntilReal(() => _scripts.Messages.Any(m => m.Id == msgId), NetWait.Bound), $"no message {msgId}; log: {string.Join(" | ", _log)}");
        return _scripts.Messages.Last(m => m.Id == msgId).Body;
    }

    private static byte[] Body(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    private void Login(string token) => _net.SendMsg(SampleProtocol.LoginRequest, Body(b => b.WriteString(token)));

    [Fact]
    public void Login_by_token_answers_with_the_role()
    {
        Login("dev");
        var r = LoginReply.Parser.ParseFrom(Await(SampleProtocol.LoginResponse).ReadBytes());
        Assert.Equal(SampleProtocol.CodeOk, r.Code);
        Assert.Equal(new Role { RoleId = 10001, Name = "阿斯特", Level = 12 }, r.Role);
        // No log line may contain the token followed by its closing quote.
        Assert.DoesNotContain(_log, l => l.Contains("dev\""));
    }

    [Fact]
    public void Unknown_tokens_get_a_stable_role_and_empty_tokens_are_refused()
    {
        Login("");
        var refused = LoginReply.Parser.ParseFrom(Await(SampleProtocol.LoginResponse).ReadBytes());
        Assert.Equal(SampleProtocol.CodeBadToken, refused.Code);
        Assert.Equal(LoginReply.ResultOneofCase.Reason, refused.ResultCase);
        // Without this, the next Await would return straight away with the refusal that is already
        // recorded.
        _scripts.Messages.Clear();
        Login("sdk-token-123");
        var r = LoginReply.Parser.ParseFrom(Await(SampleProtocol.LoginResponse).ReadBytes());
        Assert.Equal(SampleProtocol.CodeOk, r.Code);
        // The role is computed from the token by the server itself; asking twice and getting equal
        // answers is what makes it stable.
        var expected = _server.RoleFor("sdk-token-123");
        Assert.Equal(expected, new SampleRole(r.Role.RoleId, r.Role.Name, r.Role.Level));
        Assert.Equal(expected, _server.RoleFor("sdk-token-123"));
    }

    [Fact]
    public void Bag_arrives_gzipped_for_a_client_that_lists_its_number()
    {
        // Tells the client which replies to unzip, so it has to be set before the bag is
        // requested.
        _net.SetGzipProtocols([.. SampleProtocol.GzipProtocols]);
        Login("dev");
        _net.SendMsg(SampleProtocol.BagRequest);
        var bag = BagReply.Parser.ParseFrom(Await(SampleProtocol.BagResponse).ReadBytes());
        // Turned into the server's own item type so that the whole list can be compared by value,
        // order included.
        var items = bag.Items.Select(i => new SampleItem(i.ItemId, i.TemplateId, i.Amount, i.Name, i.Desc, i.Cooldown, i.Quality)).ToList();
        Assert.Equal(_server.Bag, items);
        Assert.Equal(DevGameServer.DefaultBagSize, items.Count);
        Assert.All(items, i => Assert.True(i.Desc.Length > 0 && i.Quality is >= 1 and <= 4, i.ToString()));
        Assert.Contains(items, i => i.Cooldown > 0);
    }

    [Fact]
    public void Role_info_carries_the_numbers_and_a_locked_skin()
    {
        Login("dev");
        _net.SendMsg(SampleProtocol.RoleRequest);
        var info = RoleInfo.Parser.ParseFrom(Await(SampleProtocol.RoleResponse).ReadBytes());
        Assert.Equal((10001L, "阿斯特", 12), (info.RoleId, info.Name, info.Level));
        Assert.True(info.Hp > 0 && info.Attack > 0 && info.Defense > 0);
        // Exactly two skins are expected, the first owned and the second locked.
        Assert.Equal([true, false], info.Skins.Select(s => s.Owned));
    }

    [Fact]
    public void A_battle_result_arrives_gzipped_and_is_the_same_fight_each_time()
    {
        _net.SetGzipProtocols([.. SampleProtocol.GzipProtocols]);
        Login("dev");
        _net.SendMsg(SampleProtocol.BattleRequest, Body(b => b.WriteInt(1)));
        var r = BattleResult.Parser.ParseFrom(Await(SampleProtocol.BattleResponse).ReadBytes());
        // Fights the same stage again directly on the server. Equality with the reply holds only
        // if the fight depends on nothing but the role and the stage.
        Assert.Equal(_server.Fight(_server.RoleFor("dev"), 1), r);
        Assert.Equal(1, r.StageId);
        Assert.True(r.Win, "a level-12 hero wins the first stage");
        Assert.True(r.Hits.Count > 1 && r.Hits[0].ByHero && r.Hits.All(h => h.Damage > 0));
        Assert.Single(r.Rewards);
        Assert.True(r.ExpGained > 0);
        // Blows alternate, the hero's first in every round.
        for (int i = 0; i < r.Hits.Count; i++) Assert.Equal(i % 2 == 0, r.Hits[i].ByHero);

        // One past the last stage is the smallest number too high to be valid.
        _net.SendMsg(SampleProtocol.BattleRequest, Body(b => b.WriteInt(SampleProtocol.StageCount + 1)));
        var e = Await(SampleProtocol.ErrorNotice);
        // Each read moves the buffer on, so the order is fixed: the refused message id, the code,
        // then the text.
        Assert.Equal((SampleProtocol.BattleRequest, SampleProtocol.CodeBadRequest, "unknown stage"), (e.ReadInt(), e.ReadInt(), e.ReadString()));
    }

    [Fact]
    public void A_hard_stage_can_be_lost_with_no_reward()
    {
        // Calls the server object directly; no login or message is involved.
        var r = _server.Fight(new SampleRole(1, "新手", 1), SampleProtocol.StageCount);
        Assert.False(r.Win);
        Assert.Empty(r.Rewards);
        Assert.False(r.Hits[^1].ByHero);
    }

    [Fact]
    public void Bag_body_is_a_gzip_stream_on_the_wire()
    {
        Login("dev");
        _net.SendMsg(SampleProtocol.BagRequest);
        var raw = Await(SampleProtocol.BagResponse).ReadBytes();
        // The client was not given the gzip list here, so it hands over the body as it arrived,
        // starting with the two bytes that mark a gzip stream.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, raw[..2]);
    }

    [Fact]
    public void Chat_is_echoed_with_the_role()
    {
        Login("dev");
        _net.SendMsg(SampleProtocol.ChatRequest, Body(b => b.WriteString("你好, pagoda")));
        var c = Await(SampleProtocol.ChatMessage);
        Assert.Equal(10001, c.ReadLong());
        Assert.Equal("阿斯特", c.ReadString());
        Assert.Equal("你好, pagoda", c.ReadString());
    }

    /// <summary>
    /// None of these rows logs in first. The unknown id gets its own code rather than the one for a
    /// missing login, and the connection stays open after each refusal.
    /// </summary>
    [Theory]
    [InlineData(SampleProtocol.BagRequest, SampleProtocol.CodeNotLoggedIn)]
    [InlineData(SampleProtocol.ChatRequest, SampleProtocol.CodeNotLoggedIn)]
    [InlineData(SampleProtocol.RoleRequest, SampleProtocol.CodeNotLoggedIn)]
    [InlineData(12345678, SampleProtocol.CodeUnknownMessage)]
    public void Requests_that_cannot_be_served_get_an_error_notice(int msgId, int code)
    {
        _net.SendMsg(msgId, Body(b => b.WriteString("x")));
        var e = Await(SampleProtocol.ErrorNotice);
        Assert.Equal((msgId, code), (e.ReadInt(), e.ReadInt()));
        Assert.Equal(1, _server.ClientCount);
    }

    [Fact]
    public void Heartbeats_are_answered_and_logged()
    {
        _net.StartHeart();
        var hb = Await(SampleProtocol.Heartbeat);
        // The reply carries a time in milliseconds; a minute either way leaves room for a slow
        // run.
        Assert.InRange(hb.ReadLong(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
        Assert.Contains(_log, l => l.Contains("heartbeat"));
    }

    /// <summary>
    /// Each row pairs a label, shown when the test fails, with the bytes to send. Most rows spoil
    /// one part of a frame header; the last is framed with the client's own key and goes wrong only
    /// in its body.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage()
    {
        var key = NetMgr.OUT_KEY;
        // Builds the 11-byte header: the flag at 0, the length at 1 to 4, the message id at 5 to 8
        // and the key number at 9 and 10, big-endian. The length is 8 more than the body, so 13
        // goes with five body bytes.
        byte[] Head(byte flag, int length, int msgId, int keyNumber)
        {
            var h = new byte[11];
            h[0] = flag;
            BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(1), length);
            BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(5), msgId);
            BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(9), (ushort)keyNumber);
            return h;
        }
        var noisy = new byte[64];
        // The fixed seed makes this row the same in every run.
        new Random(5).NextBytes(noisy);
        noisy[0] = 0x17;
        var wrongKey = NetMgrHelper.BuildFrame(SampleProtocol.ChatRequest, new byte[5], "otherkey123", 20000);
        return new()
        {
            { "random bytes", noisy },
            { "flag", [.. Head(0x10, 8, SampleProtocol.Heartbeat, 20000)] },
            { "length not whole blocks", [.. Head(0xE0, 13, SampleProtocol.Heartbeat, 20000), .. new byte[5]] },
            { "length too large", Head(0xE0, 8 + 1024 * 1024, SampleProtocol.Heartbeat, 20000) },
            { "length below 8", Head(0xE0, 4, SampleProtocol.Heartbeat, 20000) },
            { "padding without body", Head(0xE5, 8, SampleProtocol.Heartbeat, 20000) },
            { "key number", Head(0xE0, 8, SampleProtocol.Heartbeat, 9999) },
            { "wrong key", wrongKey },
            { "body cut short", NetMgrHelper.BuildFrame(SampleProtocol.LoginRequest, [5, 0, 1], key, 20000) },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Client_sending_garbage_is_dropped(string what, byte[] bytes)
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, _server.Port);
        raw.Send(bytes);
        // A server that keeps the connection open makes Receive time out. The filter below does
        // not catch that error, so the test fails instead of hanging.
        raw.ReceiveTimeout = 10_000;
        var buffer = new byte[256];
        int n;
        // Zero bytes means the server closed the connection. A reset counts as closed too, since
        // closing a socket with unread input may send one.
        try { n = raw.Receive(buffer); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { n = 0; }
        Assert.True(n == 0, what);
        // Waits, because the log line may come after the socket has closed.
        Assert.True(NetWait.Until(() => _log.Any(l => l.Contains("dropped"))), what);
        // The good client is still served.
        Login("dev");
        Await(SampleProtocol.LoginResponse);
    }

    [Fact]
    public void Stop_drops_the_clients_and_frees_the_port()
    {
        Login("dev");
        Await(SampleProtocol.LoginResponse);
        int port = _server.Port;
        _server.Stop();
        Assert.Equal(0, _server.ClientCount);
        Assert.False(_server.IsRunning);
        // Starting a listener on the same port throws if the server still holds it.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
    }
}
