using System.Runtime.CompilerServices;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

// CLR <-> Lua value conversion.
public sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Pushes a value by its static type. Numbers, booleans, enums and registered value types
    /// are pushed without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(nint L, T value)
    {
        // Reference types share one compiled body; one test sends them to the runtime switch
        // instead of walking the value-type tests below (which fold away for value types).
        if (!typeof(T).IsValueType)
        {
            if (value is string str) PushString(L, str);
            else if (value is byte[] bytes) LuaApi.PushBytes(L, bytes);
            else PushObject(L, value);
            return;
        }
        if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(TransientObject)) PushTransient(L, Unsafe.As<T, TransientObject>(ref value).Value);
        else PushStruct(L, value);
    }

    private void PushStruct<T>(nint L, T value)
    {
        if (typeof(T).IsEnum)
        {
            lua_pushnumber(L, EnumToDouble(value));
            return;
        }
        if (_valueTypes.TryGetValue(typeof(T), out var c) && c is ValueTypeConverter<T> typed)
        {
            typed.Push(L, value);
            return;
        }
        PushObject(L, value);
    }

    private static double EnumToDouble<T>(T value)
    {
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
    }

    /// <summary>Pushes a value by its runtime type (the general conversion).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushObject(nint L, object? o)
    {
        // The same object or class crossing again and again (a message buffer, a component)
        // skips the type switch.
        if (o != null)
        {
            if (ReferenceEquals(o, _lastObject))
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _lastRef);
                return;
            }
            if (o.GetType() == _lastUserdataType)
            {
                PushUserdata(L, o);
                return;
            }
        }
        PushByType(L, o);
    }

    /// <summary>
    /// Pushes a string. Short strings pushed before (by the same string object, as literals and
    /// cached names are) come from a small cache of Lua strings instead of being encoded again.
    /// </summary>
    public void PushString(nint L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length > MaxCachedString || s.Length == 0)
        {
            LuaApi.PushString(L, s);
            return;
        }
        // A cheap slot from the length and two characters; the entry must be this very string.
        int slot = (s.Length * 31 + s[0] * 7 + s[^1]) & (StringCacheSize - 1);
        if (ReferenceEquals(_stringKeys[slot], s))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _stringCacheRef);
            lua_rawgeti(L, -1, slot + 1);
            lua_replace(L, -2);
            return;
        }
        LuaApi.PushString(L, s);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _stringCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot + 1);
        lua_settop(L, -2);
        _stringKeys[slot] = s;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushByType(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            case long lg: lua_pushnumber(L, lg); return;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            case LuaReference r:
                if (r.State != _state) throw new LuaException("a Lua value of another state cannot be passed");
                r.PushRef(L);
                return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); return;
            case uint or short or ushort or byte or sbyte or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(o));
                return;
            case Array a when a.Rank == 1:
                PushArray(L, a);
                return;
            case TransientObject t:
                PushTransient(L, t.Value);
                return;
        }
        var type = o.GetType();
        if (type.IsValueType && _valueTypes.TryGetValue(type, out var c))
        {
            c.PushBoxed(L, o);
            return;
        }
        if (!type.IsValueType && !typeof(Delegate).IsAssignableFrom(type)) _lastUserdataType = type;
        PushUserdata(L, o);
    }

    private void PushArray(nint L, Array a)
    {
        int n = a.Length;
        lua_createtable(L, n, 0);
        for (int i = 0; i < n; i++)
        {
            PushObject(L, a.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>The general conversion of the value at <paramref name="idx"/> (numbers become double).</summary>
    public object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? True : False;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaApi.ToStringValue(L, idx);
            case LUA_TUSERDATA: return TryGetObject(L, idx, out var o) ? o : null;
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            case LUA_TTABLE: return new LuaTable(_state, _state.RefValue(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(_state, _state.RefValue(L, idx));
            default: return null;
        }
    }

    /// <summary>
    /// Converts the value at <paramref name="idx"/> to <typeparamref name="T"/>; nil gives the
    /// default. A value of another kind raises a <see cref="LuaException"/>.
    /// </summary>
    public T To<T>(nint L, int idx)
    {
        const string who = "result";
        if (typeof(T) == typeof(int)) { var v = (int)NumberOrZero(L, idx, who); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = NumberOrZero(L, idx, who); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)NumberOrZero(L, idx, who); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)NumberOrZero(L, idx, who); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (lua_type(L, idx) <= LUA_TNIL) return default!;
        if (typeof(T) == typeof(string)) return (T)(object)LuaArgs.ToStr(L, idx, who)!;
        if (typeof(T) == typeof(byte[])) return (T)(object)LuaArgs.ToBytes(L, idx, who)!;
        if (typeof(T) == typeof(object)) return (T)ToObject(L, idx)!;
        return (T)ToType(L, idx, typeof(T), who)!;
    }

    private static double NumberOrZero(nint L, int idx, string who)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return 0;
        return LuaArgs.CheckNumber(L, idx, who);
    }

    /// <summary>Slow-path conversion to any type (boxing); used by array and result conversions.</summary>
    internal object? ToType(nint L, int idx, Type type, string? fn)
    {
        int lt = lua_type(L, idx);
        if (lt <= LUA_TNIL)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw LuaArgs.Bad(L, idx, fn, TypeNames.Of(type));
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;
        if (type == typeof(object)) return ToObject(L, idx);
        if (type == typeof(string)) return LuaArgs.ToStr(L, idx, fn);
        if (type == typeof(byte[])) return LuaArgs.ToBytes(L, idx, fn);
        if (type == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (type.IsEnum) return Enum.ToObject(type, (long)LuaArgs.CheckNumber(L, idx, fn));
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(LuaArgs.CheckNumber(L, idx, fn), type);
        if (type == typeof(LuaFunction)) return ToLuaFunction(L, idx, fn);
        if (type == typeof(LuaTable)) return ToLuaTable(L, idx, fn);
        if (typeof(Delegate).IsAssignableFrom(type)) return ToDelegate(L, idx, type, fn);
        if (type.IsValueType && _valueTypes.TryGetValue(type, out var c) && lt == LUA_TTABLE) return c.ReadBoxed(L, idx);
        if (type.IsArray && type.GetArrayRank() == 1 && lt == LUA_TTABLE) return ToArray(L, idx, type.GetElementType()!, fn);
        if (TryGetObject(L, idx, out var o) && type.IsInstanceOfType(o)) return o;
        throw LuaArgs.Bad(L, idx, fn, TypeNames.Of(type));
    }

    /// <summary>The object of type <typeparamref name="T"/> at <paramref name="idx"/>; nil gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? CheckObject<T>(nint L, int idx, string? fn)
    {
        if (TryGetObject(L, idx, out var o) && o is T t) return t;
        return CheckObjectSlow<T>(L, idx, fn);
    }

    private T? CheckObjectSlow<T>(nint L, int idx, string? fn)
    {
        if (lua_type(L, idx) <= LUA_TNIL && default(T) == null) return default;
        return (T?)ToType(L, idx, typeof(T), fn);
    }

    /// <summary>The object behind argument 1, or null; the compiled invokers test its type inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? SelfObject(nint L) => TryGetObject(L, 1, out var o) ? o : null;

    /// <summary>Raises the error for an argument 1 that is not an instance of <paramref name="type"/>.</summary>
    public object BadSelf(nint L, Type type)
        => throw new LuaArgumentError(1, TypeNames.Of(type), LuaApi.TypeName(L, 1) + "; call methods with ':'");

    /// <summary>The object behind an argument, or null (the caller tests the type inline).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ArgObject(nint L, int idx) => TryGetObject(L, idx, out var o) ? o : null;

    /// <summary>The slow path of an object argument: nil, or an error.</summary>
    public object? ArgObjectSlow(nint L, int idx, Type type)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return ToType(L, idx, type, null);
    }

    /// <summary>The instance a method is called on (argument 1); never null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T CheckSelf<T>(nint L, string? fn)
    {
        if (TryGetObject(L, 1, out var o) && o is T t) return t;
        throw new LuaArgumentError(1, TypeNames.Of(typeof(T)), LuaApi.TypeName(L, 1) + "; call methods with ':'");
    }

    public LuaFunction? ToLuaFunction(nint L, int idx, string? fn)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw LuaArgs.Bad(L, idx, fn, "function");
        return new LuaFunction(_state, _state.RefValue(L, idx));
    }

    public LuaTable? ToLuaTable(nint L, int idx, string? fn)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw LuaArgs.Bad(L, idx, fn, "table");
        return new LuaTable(_state, _state.RefValue(L, idx));
    }

    /// <summary>A delegate of <paramref name="delegateType"/>: a Lua function is wrapped, a CLR delegate passed as is.</summary>
    public Delegate? ToDelegate(nint L, int idx, Type delegateType, string? fn)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return DelegateFactory.Create(delegateType, new LuaFunction(_state, _state.RefValue(L, idx)));
        if (TryGetObject(L, idx, out var o) && delegateType.IsInstanceOfType(o)) return (Delegate)o!;
        throw LuaArgs.Bad(L, idx, fn, "function");
    }

    /// <summary>Typed delegate read used by compiled invokers.</summary>
    public TDelegate? ToDelegate<TDelegate>(nint L, int idx, string? fn) where TDelegate : Delegate
        => (TDelegate?)ToDelegate(L, idx, typeof(TDelegate), fn);

    /// <summary>A registered value type read from its table.</summary>
    public T ReadValue<T>(nint L, int idx, string? fn) where T : struct
    {
        if (_valueTypes.TryGetValue(typeof(T), out var c) && lua_type(L, idx) == LUA_TTABLE)
            return ((ValueTypeConverter<T>)c).Read(L, idx, fn);
        if (TryGetObject(L, idx, out var o) && o is T t) return t;
        throw LuaArgs.Bad(L, idx, fn, TypeNames.Of(typeof(T)));
    }

    /// <summary>Arguments <paramref name="first"/>..<paramref name="argc"/> as an array (for C# params arrays).</summary>
    public T[] ReadRest<T>(nint L, int first, int argc)
    {
        int n = Math.Max(0, argc - first + 1);
        if (n == 0) return [];
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = (T)ToType(L, first + i, typeof(T), null)!;
        return a;
    }

    /// <summary>An array built from a Lua sequence (1..#t).</summary>
    public T[]? ToArray<T>(nint L, int idx, string? fn) => (T[]?)ToArray(L, idx, typeof(T), fn);

    internal Array? ToArray(nint L, int idx, Type element, string? fn)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE)
        {
            if (TryGetObject(L, idx, out var o) && o is Array existing && existing.GetType().GetElementType() == element) return existing;
            throw LuaArgs.Bad(L, idx, fn, "table");
        }
        idx = LuaApi.Absolute(L, idx);
        int n = (int)lua_objlen(L, idx);
        var a = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { a.SetValue(ToType(L, -1, element, fn), i); }
            finally { lua_settop(L, -2); }
        }
        return a;
    }
}
