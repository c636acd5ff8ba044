using System.Text.Unicode;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// The message channel's script surface: <c>Singleton_NetMgr</c> (the read-only
/// <c>Instance</c> and <c>OnDestroy</c>), <c>NetMgr</c> extending it, and <c>ByteBuffer</c>
/// with its two constructors, and <c>GameServerConfig</c> (the game server's Host and Port).
/// <see cref="BytePass"/>, <see cref="MsgUtil"/> and
/// <see cref="EventDispatcher"/> stay out of the scripts' reach.
/// </summary>
/// <remarks>
/// Called once by the script host's bind step, after the engine's component classes, so that
/// <c>Singleton_NetMgr</c> picks up their members as its base. Main thread.
/// </remarks>
public static class NetLuaExports
{
    /// <summary>Registers the classes in <paramref name="registry"/>; a second call adds nothing new.</summary>
    public static void Register(ClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.Find(typeof(NetMgr)) != null) return;

        registry.Class<Singleton<NetMgr>>("Singleton_NetMgr")
            .StaticProperty("Instance", () => Singleton<NetMgr>.Instance)
            .Method("OnDestroy", (Singleton<NetMgr> s) => s.CallOnDestroy());

        registry.Class<NetMgr>()
            .Methods(nameof(NetMgr.Encrypt), nameof(NetMgr.Decrypt), nameof(NetMgr.MixBytes2String), nameof(NetMgr.String2MixBytes))
            .Methods(nameof(NetMgr.SetGzipProtocols), nameof(NetMgr.Init), nameof(NetMgr.SendMsg), nameof(NetMgr.SendMsgPass),
                nameof(NetMgr.Close), nameof(NetMgr.StartHeart));

        registry.StaticClass(typeof(GameServerConfig));

        // New() writes; New(bytes) reads, and New(nil) writes as the class itself does. Any
        // other call matches no variant, which the binding reports as
        // "invalid arguments to ctor method: ByteBuffer.New".
        registry.Class<ByteBuffer>()
            .Constructor(() => new ByteBuffer())
            .Constructor((byte[]? data) => new ByteBuffer(data))
            .Methods(nameof(ByteBuffer.Close),
                nameof(ByteBuffer.WriteByte), nameof(ByteBuffer.WriteInt), nameof(ByteBuffer.WriteShort), nameof(ByteBuffer.WriteLong),
                nameof(ByteBuffer.WriteFloat), nameof(ByteBuffer.WriteDouble), nameof(ByteBuffer.WriteString),
                nameof(ByteBuffer.WriteBytes), nameof(ByteBuffer.WriteBuffer),
                nameof(ByteBuffer.ReadByte), nameof(ByteBuffer.ReadInt), nameof(ByteBuffer.ReadShort), nameof(ByteBuffer.ReadLong),
                nameof(ByteBuffer.ReadFloat), nameof(ByteBuffer.ReadDouble),
                nameof(ByteBuffer.ReadBytes), nameof(ByteBuffer.ReadBuffer),
                nameof(ByteBuffer.ToBytes), nameof(ByteBuffer.Flush))
            .RawMethod(nameof(ByteBuffer.ReadString), ReadString)
            .Inline(ReceivedBufferForm.Instance);
    }

    // Nearly every message carries strings: valid UTF-8 goes to the script as the bytes it
    // already is, with no string made and encoded again; anything else as ReadString decodes it.
    private static int ReadString(LuaStack s)
    {
        PushStringBytes(s, s.CheckObject<ByteBuffer>(1).ReadStringBytes());
        return 1;
    }

    /// <summary>A message string's bytes to the script: valid UTF-8 as it is, anything else decoded.</summary>
    internal static void PushStringBytes(LuaStack s, ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) s.PushBytes(bytes);
        else s.PushString(BytePass.DecodeString(bytes));
    }
}
