using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Pagoda.Bench.Lua;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Bench.Net;

/// <summary>
/// The hand-written reference for messages into Lua: one thread reads the feed's stream off a
/// socket through a receive buffer of the transport's size, cuts it into frames and calls the
/// script's <c>Net.ReceiveMsg(id, bb)</c> per frame through the raw C API, the body copied into
/// a fresh userdata whose <c>ReadInt</c> and <c>ReadString</c> are bare C functions. No queue, no
/// thread hand-over, no binding: what is left is framing, the call and the reads.
/// </summary>
internal sealed unsafe class RawFramedReceiver : IDisposable
{
    // Userdata layout: int cursor, int length, then the body bytes.
    private const int Header = 8;

    private readonly nint _L;
    private readonly int _receive;
    private readonly int _meta;
    private readonly int _count;

    public RawFramedReceiver(string script)
    {
        _L = RawLua.NewState();
        // The same JIT check the script host makes, so a process where LuaJIT cannot keep compiled
        // code runs both sides on the interpreter rather than this one in LuaJIT's retry loop.
        RawLua.Run(_L, "(function() " + Pagoda.Lua.LuaState.JitCheck + " end)()");
        RawLua.Run(_L, script);
        RawLua.Run(_L, "ReceiveMsg, Count = Net.ReceiveMsg, Net.Count");
        _receive = RawLua.RefGlobal(_L, "ReceiveMsg");
        _count = RawLua.RefGlobal(_L, "Count");
        lua_createtable(_L, 0, 1);
        lua_createtable(_L, 0, 2);
        lua_pushcclosure(_L, &ReadInt, 0);
        RawLua.SetField(_L, -2, "ReadInt");
        lua_pushcclosure(_L, &ReadString, 0);
        RawLua.SetField(_L, -2, "ReadString");
        RawLua.SetField(_L, -2, "__index");
        _meta = luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>Messages the script has counted.</summary>
    public double Count()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _count);
        RawLua.Check(_L, lua_pcall(_L, 0, 1, 0));
        double n = lua_tonumber(_L, -1);
        lua_settop(_L, -2);
        return n;
    }

    public void Reset() => RawLua.Run(_L, "Net.Reset() collectgarbage()");

    /// <summary>Reads the whole stream from the feed, calling the script once per frame; returns the frames.</summary>
    public long ReceiveAll(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[StateObject.BufferSize];
        // A frame split across two receives is gathered here.
        var pending = new byte[64 * 1024];
        int pendingLength = 0;
        long frames = 0;
        int n;
        while ((n = socket.Receive(buffer)) > 0)
        {
            var block = buffer.AsSpan(0, n);
            if (pendingLength > 0)
            {
                block.CopyTo(pending.AsSpan(pendingLength));
                pendingLength += n;
                block = pending.AsSpan(0, pendingLength);
            }
            int used = Frames(block, ref frames);
            var rest = block[used..];
            rest.CopyTo(pending);
            pendingLength = rest.Length;
        }
        return frames;
    }

    private int Frames(ReadOnlySpan<byte> block, ref long frames)
    {
        int at = 0;
        var L = _L;
        while (block.Length - at >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(block[at..]);
            if (block.Length - at < length) break;
            int id = BinaryPrimitives.ReadInt32BigEndian(block[(at + 4)..]);
            var body = block.Slice(at + 8, length - 8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _receive);
            lua_pushnumber(L, id);
            var p = (byte*)lua_newuserdata(L, (nuint)(Header + body.Length));
            ((int*)p)[0] = 0;
            ((int*)p)[1] = body.Length;
            body.CopyTo(new Span<byte>(p + Header, body.Length));
            lua_rawgeti(L, LUA_REGISTRYINDEX, _meta);
            lua_setmetatable(L, -2);
            RawLua.Check(L, lua_pcall(L, 2, 0, 0));
            at += length;
            frames++;
        }
        return at;
    }

    [UnmanagedCallersOnly]
    private static int ReadInt(nint L)
    {
        var p = (byte*)lua_touserdata(L, 1);
        int cursor = ((int*)p)[0];
        lua_pushnumber(L, BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(p + Header + cursor, 4)));
        ((int*)p)[0] = cursor + 4;
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ReadString(nint L)
    {
        var p = (byte*)lua_touserdata(L, 1);
        int cursor = ((int*)p)[0];
        int count = BinaryPrimitives.ReadUInt16LittleEndian(new ReadOnlySpan<byte>(p + Header + cursor, 2));
        lua_pushlstring(L, p + Header + cursor + 2, (nuint)count);
        ((int*)p)[0] = cursor + 2 + count;
        return 1;
    }

    public void Dispose() => lua_close(_L);
}
