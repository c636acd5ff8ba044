using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

/// <summary>
/// A Lua function held from managed code. The typed <c>Call</c> and <c>Invoke</c> overloads
/// push their arguments without boxing; <see cref="Invoke(object?[])"/> takes and returns
/// arrays. Every call is protected: a Lua error becomes a <see cref="LuaScriptException"/>.
/// Main thread only.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    private int[] _callBases = new int[2];
    private int _callDepth;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }


    public void Call()
    {
        var l = State.L;
        int h = Begin(l);
        Finish(l, h, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        Finish(l, h, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        Finish(l, h, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        t.Push(l, a3);
        Finish(l, h, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        t.Push(l, a3);
        t.Push(l, a4);
        Finish(l, h, 4);
    }

    /// <summary>
    /// Calls with <paramref name="a1"/> and a transient object of the class exported for
    /// <paramref name="type"/> whose bytes are <paramref name="body"/>, cursor at
    /// <paramref name="cursor"/>: the bytes are copied straight into the userdata of the class's
    /// inline form, so no object is made unless the script needs it. Returns false, calling
    /// nothing, when that object would not cross inline (no inline form, too many bytes); the
    /// caller then passes the object itself.
    /// </summary>
    public bool TryCallInline<T1>(T1 a1, Type type, ReadOnlySpan<byte> body, int cursor)
    {
        var t = State.Translator;
        var cls = t.InlineClassFor(type, body.Length, cursor);
        if (cls == null) return false;
        var l = State.L;
        int h = Begin(l);
        t.Push(l, a1);
        t.PushInline(l, cls, body, cursor);
        Finish(l, h, 2);
        return true;
    }

    public TResult Invoke<TResult>()
    {
        var l = State.L;
        int h = Begin(l);
        return FinishWithResult<TResult>(l, h, 0);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var l = State.L;
        int h = Begin(l);
        State.Translator.Push(l, a1);
        return FinishWithResult<TResult>(l, h, 1);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        return FinishWithResult<TResult>(l, h, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        t.Push(l, a3);
        return FinishWithResult<TResult>(l, h, 3);
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        t.Push(l, a1);
        t.Push(l, a2);
        t.Push(l, a3);
        t.Push(l, a4);
        return FinishWithResult<TResult>(l, h, 4);
    }

    /// <summary>Calls with the elements of <paramref name="args"/> as separate arguments and returns all results.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        int n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(l, n + 8) == 0) throw new LuaException("too many arguments");
        for (int i = 0; i < n; i++) t.PushObject(l, args![i]);
        int rc = lua_pcall(l, n, LUA_MULTRET, h);
        if (rc != 0) throw State.TakeError(l, rc, h - 1);
        int count = lua_gettop(l) - h;
        var results = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (int i = 0; i < count; i++) results[i] = t.ToObject(l, h + 1 + i);
        lua_settop(l, h - 1);
        return results;
    }

    /// <summary>Calls with the elements of <paramref name="args"/> and discards the results.</summary>
    public void CallArray(object?[]? args)
    {
        var l = State.L;
        int h = Begin(l);
        var t = State.Translator;
        int n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(l, n + 8) == 0) throw new LuaException("too many arguments");
        for (int i = 0; i < n; i++) t.PushObject(l, args![i]);
        Finish(l, h, n);
    }

    // The explicit protocol: BeginCall, Push..., ProtectedCall, read results, EndCall.

    /// <summary>Starts an explicit call: pushes the handler and the function.</summary>
    public void BeginCall()
    {
        var l = State.L;
        if (_callDepth == _callBases.Length) Array.Resize(ref _callBases, _callBases.Length * 2);
        _callBases[_callDepth++] = Begin(l);
    }

    /// <summary>Pushes an integer argument of the explicit call.</summary>
    public void PushInt(int value) => lua_pushnumber(State.L, value);

    /// <summary>Pushes an argument of the explicit call.</summary>
    public void Push<TValue>(TValue value) => State.Translator.Push(State.L, value);

    /// <summary>Runs the explicit call; its results stay readable until <see cref="EndCall"/>.</summary>
    public void ProtectedCall()
    {
        if (_callDepth == 0) throw new InvalidOperationException("ProtectedCall without BeginCall");
        var l = State.L;
        int h = _callBases[_callDepth - 1];
        int nargs = lua_gettop(l) - h - 1;
        int rc = lua_pcall(l, nargs, LUA_MULTRET, h);
        if (rc != 0)
        {
            _callDepth--;
            throw State.TakeError(l, rc, h - 1);
        }
    }

    /// <summary>Number of results of the last <see cref="ProtectedCall"/>.</summary>
    public int ResultCount => _callDepth == 0 ? 0 : lua_gettop(State.L) - _callBases[_callDepth - 1];

    /// <summary>Result <paramref name="index"/> (0-based) of the last <see cref="ProtectedCall"/>.</summary>
    public TValue GetResult<TValue>(int index)
    {
        if ((uint)index >= (uint)ResultCount) throw new ArgumentOutOfRangeException(nameof(index));
        return State.Translator.To<TValue>(State.L, _callBases[_callDepth - 1] + 1 + index);
    }

    /// <summary>Ends the explicit call and restores the stack.</summary>
    public void EndCall()
    {
        if (_callDepth == 0) return;
        lua_settop(State.L, _callBases[--_callDepth] - 1);
    }

    private int Begin(nint l)
    {
        int h = State.PushHandler(l);
        PushRef(l);
        return h;
    }

    private void Finish(nint l, int h, int nargs)
    {
        int rc = lua_pcall(l, nargs, 0, h);
        if (rc != 0) throw State.TakeError(l, rc, h - 1);
        lua_settop(l, h - 1);
    }

    private TResult FinishWithResult<TResult>(nint l, int h, int nargs)
    {
        int rc = lua_pcall(l, nargs, 1, h);
        if (rc != 0) throw State.TakeError(l, rc, h - 1);
        try { return State.Translator.To<TResult>(l, -1); }
        finally { lua_settop(l, h - 1); }
    }
}
