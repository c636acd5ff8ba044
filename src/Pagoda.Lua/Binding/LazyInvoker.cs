using System.Collections.Concurrent;

namespace Pagoda.Lua.Binding;

/// <summary>
/// A member's invoker, made when a state first calls the member and shared by every state
/// that binds it. The first calls go through reflection (<see cref="ReflectedInvoker"/>: a few
/// microseconds to set up, nothing built); a shape reflection does not cover runs its
/// expression interpreted instead (tens of microseconds to set up). A member called
/// <see cref="CompileAfter"/> times is compiled on a pool thread, and the compiled delegate
/// takes over once it is ready. <c>make(interpreted)</c> builds the member's expression and
/// makes the call from it, interpreted or compiled. Thread-safe.
/// </summary>
internal sealed class LazyInvoker(Func<bool, LuaInvoker> make, Func<LuaInvoker?>? reflected = null)
{
    /// <summary>
    /// Calls before the member is compiled. Waking a pool thread costs the caller about as much
    /// as this many reflected calls do over compiled ones, and most members are called only a
    /// few times (at start-up): those are never compiled at all.
    /// </summary>
    internal const int CompileAfter = 32;

    private static readonly ConcurrentQueue<LazyInvoker> s_pending = new();
    private static int s_draining;
    private static int s_compilations;

    private Func<bool, LuaInvoker>? _make = make;
    private Func<LuaInvoker?>? _reflected = reflected;
    private LuaInvoker? _first;
    private LuaInvoker? _compiled;
    private int _calls;
    private bool _firstIsReflected;
    private bool _hold;

    /// <summary>Compiled invokers made so far in this process.</summary>
    public static int Compilations => Volatile.Read(ref s_compilations);

    /// <summary>True once the member has been called (by any state).</summary>
    public bool IsStarted => Volatile.Read(ref _first) != null || IsCompiled;

    /// <summary>True once the compiled delegate has replaced the first one.</summary>
    public bool IsCompiled => Volatile.Read(ref _compiled) != null;

    /// <summary>Which invoker serves the calls now: "compiled", "reflected", "interpreted" or "none" (not called yet).</summary>
    internal string Tier => IsCompiled ? "compiled" : !IsStarted ? "none" : _firstIsReflected ? "reflected" : "interpreted";

    /// <summary>The best invoker there is now (made here on first use); called once per call until the compiled one is ready.</summary>
    public LuaInvoker Get()
    {
        var compiled = Volatile.Read(ref _compiled);
        if (compiled != null) return compiled;
        var first = Volatile.Read(ref _first) ?? Start();
        if (Interlocked.Increment(ref _calls) == CompileAfter && !_hold) Request(this);
        return first;
    }

    private LuaInvoker Start()
    {
        lock (this)
        {
            if (_compiled != null) return _compiled;
            if (_first != null) return _first;
            var first = _reflected?.Invoke();
            _firstIsReflected = first != null;
            // A member whose call cannot be built fails at each call, as it would have at the first.
            first ??= _make!(true);
            _reflected = null;
            Volatile.Write(ref _first, first);
            return first;
        }
    }

    // One pool work item compiles whatever is queued, so a burst of members wakes one thread.
    private static void Request(LazyInvoker invoker)
    {
        s_pending.Enqueue(invoker);
        if (Interlocked.CompareExchange(ref s_draining, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), (object?)null, preferLocal: false);
    }

    private static void Drain()
    {
        while (true)
        {
            while (s_pending.TryDequeue(out var invoker)) invoker.CompileNow();
            Volatile.Write(ref s_draining, 0);
            if (s_pending.IsEmpty || Interlocked.CompareExchange(ref s_draining, 1, 0) != 0) return;
        }
    }

    private void CompileNow()
    {
        Func<bool, LuaInvoker>? make;
        lock (this)
        {
            if (_compiled != null) return;
            make = _make;
        }
        try
        {
            var compiled = make!(false);
            Interlocked.Increment(ref s_compilations);
            lock (this)
            {
                _make = null;
                Volatile.Write(ref _compiled, compiled);
            }
        }
        catch (Exception)
        {
            // The first invoker keeps serving: it makes the same call.
        }
    }

    /// <summary>
    /// Compiles a member that has been called without waiting for <see cref="CompileAfter"/>
    /// calls, and waits (up to <paramref name="timeout"/>) for the compiled delegate.
    /// </summary>
    internal bool WaitCompiled(TimeSpan timeout)
    {
        if (!IsStarted) return false;
        if (!IsCompiled) Request(this);
        return SpinWait.SpinUntil(() => IsCompiled, timeout);
    }

    /// <summary>
    /// For tests, before the first call: <paramref name="compiled"/> compiles the expression now;
    /// otherwise the first invoker is made now and keeps serving (nothing is compiled).
    /// </summary>
    internal void Prepare(bool compiled)
    {
        lock (this)
        {
            if (IsStarted) throw new InvalidOperationException("the member has been called already");
            if (compiled)
            {
                CompileNow();
                if (!IsCompiled) throw new InvalidOperationException("the member's call cannot be compiled");
                return;
            }
            _hold = true;
            Start();
        }
    }
}
