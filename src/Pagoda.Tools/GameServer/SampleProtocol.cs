namespace Pagoda.Tools.GameServer;

/// <summary>
/// The sample game's messages, as the dev game server speaks them. The login, role, bag and
/// battle answers are protobuf messages of game/proto/sample.proto (package sample); the other bodies use the
/// byte-buffer encodings of the client (integers little-endian, strings with a 16-bit
/// little-endian UTF-8 byte count). Numbers read as module (first four digits) and message (last four): requests
/// are odd, their answers the next even number. Client frames carry enciphered bodies; server
/// frames are plain, or gzip streams for the numbers in <see cref="GzipProtocols"/>, which the
/// game passes to <c>NetMgr.SetGzipProtocols</c>.
/// </summary>
public static class SampleProtocol
{
    /// <summary>
    /// Client → server, no body, every 5 s. The server answers with the same number and the body
    /// { long serverTimeMs } (milliseconds since 1970-01-01 UTC).
    /// </summary>
    public const int Heartbeat = 10010003;

    /// <summary>Client → server: { string token } (1 to 128 UTF-8 bytes, from the SDK login).</summary>
    public const int LoginRequest = 10010001;

    /// <summary>
    /// Server → client: a protobuf sample.LoginReply, with the role for code 0 or the reason for
    /// any other code. Codes: <see cref="CodeOk"/>, <see cref="CodeBadToken"/>.
    /// </summary>
    public const int LoginResponse = 10010002;

    /// <summary>Client → server, no body: the role's bag. Needs a login.</summary>
    public const int BagRequest = 10020001;

    /// <summary>Server → client, gzipped: a protobuf sample.BagReply.</summary>
    public const int BagResponse = 10020002;

    /// <summary>Client → server, no body: the character panel's data. Needs a login.</summary>
    public const int RoleRequest = 10040001;

    /// <summary>Server → client: a protobuf sample.RoleInfo (numbers and skins of the role).</summary>
    public const int RoleResponse = 10040002;

    /// <summary>Client → server: { int stageId } (1 to <see cref="StageCount"/>). Needs a login.</summary>
    public const int BattleRequest = 10050001;

    /// <summary>Server → client, gzipped: a protobuf sample.BattleResult, every hit of the fight.</summary>
    public const int BattleResponse = 10050002;

    /// <summary>Client → server: { string text } (at most 512 UTF-8 bytes). Needs a login.</summary>
    public const int ChatRequest = 10030001;

    /// <summary>Server → client, the echo of a chat line: { long roleId, string name, string text }.</summary>
    public const int ChatMessage = 10030002;

    /// <summary>
    /// Server → client when a well-formed request cannot be served:
    /// { int requestMsgId, int code, string reason }. Codes: <see cref="CodeNotLoggedIn"/>,
    /// <see cref="CodeUnknownMessage"/>, <see cref="CodeBadRequest"/>.
    /// </summary>
    public const int ErrorNotice = 10090002;

    public const int CodeOk = 0;
    public const int CodeBadToken = 1;
    public const int CodeNotLoggedIn = 2;
    public const int CodeUnknownMessage = 3;
    public const int CodeBadRequest = 4;

    public const int MaxTokenBytes = 128;
    public const int MaxChatBytes = 512;
    public const int StageCount = 10;

    /// <summary>Server messages whose bodies are gzip streams.</summary>
    public static IReadOnlyList<int> GzipProtocols { get; } = [BagResponse, BattleResponse];
}
