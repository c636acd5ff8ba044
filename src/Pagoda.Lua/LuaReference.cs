using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

/// <summary>
/// A Lua value kept alive by a registry reference. Dispose on the state's thread when done;
/// a reference that is only dropped is released through the state's release dispatcher.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    internal LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    /// <summary>The owning state.</summary>
    public LuaState State { get; }

    internal int Reference => _ref;

    /// <summary>False once disposed (or when the state is closed).</summary>
    public bool IsAlive => _ref >= 0 && !State.IsDisposed;

    ~LuaReference()
    {
        if (_ref >= 0) State.QueueRelease(_ref);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, LUA_NOREF);
        if (r >= 0) State.Release(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value onto <paramref name="L"/>.</summary>
    internal void PushRef(nint L)
    {
        if (_ref < 0) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Identity of the referenced value (its address in the VM).</summary>
    public override unsafe bool Equals(object? obj)
    {
        if (obj is not LuaReference other || other.State != State) return false;
        if (ReferenceEquals(this, other)) return true;
        if (_ref < 0 || other._ref < 0 || State.IsDisposed) return false;
        var l = State.L;
        PushRef(l);
        other.PushRef(l);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -3);
        return same;
    }

    public override unsafe int GetHashCode()
    {
        if (_ref < 0 || State.IsDisposed) return 0;
        var l = State.L;
        PushRef(l);
        var p = (nint)lua_topointer(l, -1);
        lua_settop(l, -2);
        return p.GetHashCode();
    }

    public override unsafe string ToString()
    {
        if (_ref < 0 || State.IsDisposed) return GetType().Name + " (released)";
        var l = State.L;
        PushRef(l);
        var s = $"{Native.LuaApi.TypeName(l, -1)}: 0x{(nint)lua_topointer(l, -1):x}";
        lua_settop(l, -2);
        return s;
    }
}
