/*
 * Sorts each CLR parameter type into a coarse kind once, in For, so that Accepts can test a Lua
 * stack slot against it by Lua type tag, looking at the CLR object behind a userdata only where
 * the tag does not settle it.
 */
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>How a Lua argument is matched when several variants take the same number of arguments.</summary>
internal enum ParamKind
{
    Number,
    Boolean,
    String,
    Function,
    Table,
    ValueTable,
    Object,
    Any,
}

/// <summary>One Lua argument of a variant.</summary>
internal readonly struct ParamShape
{
    public ParamShape(Type type, ParamKind kind, bool nullable)
    {
        Type = type;
        Kind = kind;
        Nullable = nullable;
    }

    public Type Type { get; }

    public ParamKind Kind { get; }

    public bool Nullable { get; }

    public static ParamShape For(Type type, ObjectTranslator translator)
    {
        var under = System.Nullable.GetUnderlyingType(type);
        // For int? the stored type is int and nullable is true; plain int gives false, and
        // reference types give true.
        bool nullable = !type.IsValueType || under != null;
        var t = under ?? type;
        ParamKind kind;
        if (t == typeof(object)) kind = ParamKind.Any;
        else if (t == typeof(bool)) kind = ParamKind.Boolean;
        else if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) kind = ParamKind.Number;
        else if (t == typeof(string) || t == typeof(byte[])) kind = ParamKind.String;
        else if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) kind = ParamKind.Function;
        else if (t == typeof(LuaTable) || t.IsArray) kind = ParamKind.Table;
        else if (t.IsValueType && translator.TryGetValueType(t, out _)) kind = ParamKind.ValueTable;
        else kind = ParamKind.Object;
        return new ParamShape(t, kind, nullable);
    }

    public bool Accepts(ObjectTranslator t, nint L, int idx)
    {
        int lt = lua_type(L, idx);
        // An absent argument (LUA_TNONE, -1) counts as nil, and a bool parameter takes either.
        if (lt <= LUA_TNIL) return Nullable || Kind == ParamKind.Boolean || Kind == ParamKind.Any;
        switch (Kind)
        {
            case ParamKind.Any: return true;
            // Tags are compared without Lua's coercions, so the string "5" is no number here.
            case ParamKind.Number: return lt == LUA_TNUMBER;
            case ParamKind.Boolean: return lt == LUA_TBOOLEAN;
            case ParamKind.String: return lt == LUA_TSTRING;
            case ParamKind.Function:
                return lt == LUA_TFUNCTION || (t.TryGetObject(L, idx, out var d) && Type.IsInstanceOfType(d));
            case ParamKind.Table:
                return lt == LUA_TTABLE || (t.TryGetObject(L, idx, out var a) && Type.IsInstanceOfType(a));
            case ParamKind.ValueTable:
                return lt == LUA_TTABLE || (t.TryGetObject(L, idx, out var v) && Type.IsInstanceOfType(v));
            default:
                // TryGetObject promotes an inline userdata to a handle, even when the type test
                // then fails.
                return t.TryGetObject(L, idx, out var o) && Type.IsInstanceOfType(o);
        }
    }
}
