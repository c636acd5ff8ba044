using System.Collections.Concurrent;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

// Registry references held by managed objects, and their release on the owning thread.
public sealed partial class LuaState
{
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly Action _drainReleases;
    private int _releasePosted;
    private int _liveRefs;

    /// <summary>Registry references currently held by managed objects (functions, tables, callbacks).</summary>
    public int ReferenceCount => _liveRefs;

    /// <summary>Pops the top value into a registry reference.</summary>
    internal int TakeRef(nint l)
    {
        _liveRefs++;
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>A reference to the value at <paramref name="idx"/> (the value stays).</summary>
    internal int RefValue(nint l, int idx)
    {
        lua_pushvalue(l, idx);
        return TakeRef(l);
    }

    /// <summary>
    /// Releases a reference: at once on the owning thread, otherwise through
    /// <see cref="ReleaseDispatcher"/> (finalizers run on their own thread).
    /// </summary>
    internal void Release(int reference)
    {
        if (reference < 0 || IsDisposed) return;
        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            _liveRefs--;
            luaL_unref(_L, LUA_REGISTRYINDEX, reference);
            return;
        }
        QueueRelease(reference);
    }

    internal void QueueRelease(int reference)
    {
        if (reference < 0 || IsDisposed) return;
        _pendingReleases.Enqueue(reference);
        var dispatcher = ReleaseDispatcher;
        if (dispatcher != null && Interlocked.Exchange(ref _releasePosted, 1) == 0)
        {
            try { dispatcher(_drainReleases); }
            catch { Volatile.Write(ref _releasePosted, 0); }
        }
    }

    private void DrainPostedReleases()
    {
        Volatile.Write(ref _releasePosted, 0);
        ProcessReleases();
    }

    /// <summary>Releases the references dropped by finalizers so far. Owning thread only.</summary>
    public void ProcessReleases()
    {
        if (IsDisposed) return;
        while (_pendingReleases.TryDequeue(out var r))
        {
            _liveRefs--;
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            if (LogReleasedReferences) Log($"Lua reference {r} released");
        }
    }

    /// <summary>
    /// Drops the binding's callbacks whose owners are gone (after a scene change, say): runs the
    /// pending releases now instead of waiting for the dispatcher.
    /// </summary>
    public void RefreshDelegateMap() => ProcessReleases();

    /// <summary>Number of live (non-free-list) entries of the Lua registry, for leak checks.</summary>
    public int CountRegistryEntries()
    {
        var l = L;
        int n = 0;
        lua_pushnil(l);
        while (lua_next(l, LUA_REGISTRYINDEX) != 0)
        {
            // Free-list slots of luaL_ref hold numbers; real entries hold objects.
            if (lua_type(l, -1) != LUA_TNUMBER) n++;
            lua_pop(l, 1);
        }
        return n;
    }
}
