using Pagoda.Lua.Binding;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

/// <summary>
/// The Lua stack as a <see cref="LuaCFunction"/> sees it: arguments at 1..<see cref="ArgCount"/>,
/// results pushed on top. Valid only during the call it was given to.
/// </summary>
public readonly unsafe ref struct LuaStack
{
    private readonly nint _L;
    private readonly LuaState _state;
    private readonly string _fn;

    internal LuaStack(nint L, LuaState state, string fn)
    {
        _L = L;
        _state = state;
        _fn = fn;
    }

    /// <summary>The state (for registering functions and reaching the translator).</summary>
    public LuaState State => _state;

    /// <summary>Number of values on the stack (the arguments, before anything is pushed).</summary>
    public int ArgCount => lua_gettop(_L);

    /// <summary>Current top; setting it pops or pads with nils.</summary>
    public int Top
    {
        get => lua_gettop(_L);
        set => lua_settop(_L, value);
    }

    public LuaValueType TypeOf(int idx) => (LuaValueType)lua_type(_L, idx);

    public bool IsNoneOrNil(int idx) => lua_type(_L, idx) <= LUA_TNIL;

    /// <summary>The address of a table, function, userdata or thread (0 for other values); identity only, never dereferenced.</summary>
    public nint ToPointer(int idx) => (nint)lua_topointer(_L, idx);

    /// <summary>An error in the form Lua's own libraries use.</summary>
    public LuaException ArgError(int idx, string message) => new($"bad argument #{idx} to '{_fn}' ({message})");

    public double CheckNumber(int idx) => LuaArgs.CheckNumber(_L, idx, _fn);

    /// <summary>A number truncated towards zero to an integer.</summary>
    public long CheckInteger(int idx) => (long)LuaArgs.CheckNumber(_L, idx, _fn);

    /// <summary>Largest magnitude a double holds with every integer below it exact.</summary>
    public const double MaxExactDouble = 9007199254740992d;

    /// <summary>
    /// An exact integer argument: a number without a fraction, or LuaJIT int64_t/uint64_t cdata.
    /// A fraction, NaN, an infinity or a value outside [<paramref name="min"/>, <paramref name="max"/>]
    /// is an argument error, so no value is silently wrapped, saturated or rounded.
    /// </summary>
    public Int128 CheckExactInteger(int idx, Int128 min, Int128 max)
    {
        Int128 v;
        if (!_state.TryReadInt64(_L, idx, out v))
        {
            double d = LuaArgs.CheckNumber(_L, idx, _fn);
            if (double.IsNaN(d) || double.IsInfinity(d) || Math.Floor(d) != d)
                throw ArgError(idx, "integer expected, got " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            // Every integral double below 2^64 in magnitude converts to Int128 exactly.
            if (Math.Abs(d) >= 18446744073709551616d) throw ArgError(idx, $"integer in [{min}, {max}] expected, got {d.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)}");
            v = (Int128)d;
        }
        if (v < min || v > max) throw ArgError(idx, $"integer in [{min}, {max}] expected, got {v}");
        return v;
    }

    /// <summary>
    /// Pushes an integer exactly: as a number when its magnitude is at most 2^53, otherwise as
    /// int64_t cdata (<paramref name="signedType"/>) or uint64_t cdata.
    /// </summary>
    public void PushExactInteger(Int128 value, bool signedType)
    {
        if (value >= -(Int128)MaxExactDouble && value <= (Int128)MaxExactDouble) lua_pushnumber(_L, (double)value);
        else _state.PushInt64(_L, unchecked((ulong)value), signedType);
    }

    public double OptNumber(int idx, double fallback) => lua_type(_L, idx) <= LUA_TNIL ? fallback : CheckNumber(idx);

    public long OptInteger(int idx, long fallback) => lua_type(_L, idx) <= LUA_TNIL ? fallback : CheckInteger(idx);

    public bool ToBoolean(int idx) => lua_toboolean(_L, idx) != 0;

    public string CheckString(int idx)
    {
        int t = lua_type(_L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw LuaArgs.Bad(_L, idx, _fn, "string");
        return LuaApi.ToStringValue(_L, idx)!;
    }

    /// <summary>The bytes of a string argument; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> CheckBytes(int idx)
    {
        int t = lua_type(_L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw LuaArgs.Bad(_L, idx, _fn, "string");
        return LuaApi.ToSpan(_L, idx);
    }

    public object? ToObject(int idx) => _state.Translator.ToObject(_L, idx);

    /// <summary>The CLR object of type <typeparamref name="T"/> at <paramref name="idx"/>, or an argument error.</summary>
    public T CheckObject<T>(int idx) where T : class
        => _state.Translator.CheckObject<T>(_L, idx, _fn) ?? throw LuaArgs.Bad(_L, idx, _fn, TypeNames.Of(typeof(T)));

    public void PushNil() => lua_pushnil(_L);

    public void PushNumber(double d) => lua_pushnumber(_L, d);

    public void PushBoolean(bool b) => lua_pushboolean(_L, b ? 1 : 0);

    public void PushString(string? s) => _state.Translator.PushString(_L, s);

    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaApi.PushBytes(_L, bytes);

    public void PushValue(int idx) => lua_pushvalue(_L, idx);

    public void PushObject(object? o) => _state.Translator.PushObject(_L, o);

    public void Push<T>(T value) => _state.Translator.Push(_L, value);

    public void NewTable(int arrayCount = 0, int fieldCount = 0) => lua_createtable(_L, arrayCount, fieldCount);

    /// <summary>t[name] = top (raw), where t is at <paramref name="tableIdx"/>; pops the value.</summary>
    public void SetField(int tableIdx, string name) => LuaApi.RawSetField(_L, tableIdx, name);

    /// <summary>t[n] = top (raw); pops the value.</summary>
    public void SetIndex(int tableIdx, int n) => lua_rawseti(_L, LuaApi.Absolute(_L, tableIdx), n);

    /// <summary>Pushes t[n] (raw).</summary>
    public void GetIndex(int tableIdx, int n) => lua_rawgeti(_L, LuaApi.Absolute(_L, tableIdx), n);

    /// <summary>Pushes a managed function as a Lua function named <paramref name="name"/> (for error texts).</summary>
    public void PushFunction(string name, LuaCFunction fn) => _state.PushFunction(_L, name, fn);

    /// <summary>t[name] = the function (raw), t at <paramref name="tableIdx"/>.</summary>
    public void SetFunction(int tableIdx, string name, LuaCFunction fn, string? qualifiedName = null)
    {
        int t = LuaApi.Absolute(_L, tableIdx);
        PushFunction(qualifiedName ?? name, fn);
        LuaApi.RawSetField(_L, t, name);
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on top, in protected mode;
    /// a Lua error comes back as a <see cref="LuaScriptException"/> (and, if not caught, goes on
    /// to the calling script).
    /// </summary>
    public void Call(int nargs, int nresults) => _state.CallProtected(_L, nargs, nresults);
}
