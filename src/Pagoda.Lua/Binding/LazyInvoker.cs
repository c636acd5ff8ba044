using System.Linq.Expressions;

namespace Pagoda.Lua.Binding;

/// <summary>
/// A member's invoker, made when a state first calls the member and shared by every state
/// that binds it. The first call builds the expression and runs it interpreted (tens of
/// microseconds to set up, against a millisecond or so to compile); the compiled delegate
/// is made on a pool thread meanwhile and takes over once it is ready. Thread-safe.
/// </summary>
internal sealed class LazyInvoker(Func<Expression<LuaInvoker>> build)
{
    private Func<Expression<LuaInvoker>>? _build = build;
    private LuaInvoker? _interpreted;
    private LuaInvoker? _compiled;
    private static int s_compilations;

    /// <summary>Compiled invokers made so far in this process.</summary>
    public static int Compilations => Volatile.Read(ref s_compilations);

    /// <summary>True once the member has been called (by any state).</summary>
    public bool IsStarted => Volatile.Read(ref _interpreted) != null || IsCompiled;

    /// <summary>True once the compiled delegate has replaced the interpreted one.</summary>
    public bool IsCompiled => Volatile.Read(ref _compiled) != null;

    /// <summary>The best invoker there is now: the compiled one, else the interpreted one (made here on first use).</summary>
    public LuaInvoker Get() => Volatile.Read(ref _compiled) ?? Volatile.Read(ref _interpreted) ?? Start();

    private LuaInvoker Start()
    {
        lock (this)
        {
            if (_compiled != null) return _compiled;
            if (_interpreted != null) return _interpreted;
            // A member whose call cannot be built fails at each call, as it would have at the first.
            var lambda = _build!();
            var interpreted = lambda.Compile(preferInterpretation: true);
            _build = null;
            Volatile.Write(ref _interpreted, interpreted);
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Item1.CompileNow(s.Item2), (this, lambda), preferLocal: false);
            return interpreted;
        }
    }

    private void CompileNow(Expression<LuaInvoker> lambda)
    {
        try
        {
            var compiled = lambda.Compile();
            Interlocked.Increment(ref s_compilations);
            Volatile.Write(ref _compiled, compiled);
        }
        catch (Exception)
        {
            // The interpreted invoker keeps serving: it runs the same expression.
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) for the compiled delegate of a member that has been called.</summary>
    internal bool WaitCompiled(TimeSpan timeout) => SpinWait.SpinUntil(() => IsCompiled, timeout);
}
