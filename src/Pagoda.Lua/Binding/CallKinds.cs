/*
 * Maps a CLR type to one conversion kind by the first test that matches, Arg for values read from
 * Lua and Result for values handed back. Neither keeps state, so the order of the tests decides
 * the answer.
 */
namespace Pagoda.Lua.Binding;

/// <summary>
/// Sorts argument and result types into the conversions the invokers apply. The compiled
/// invokers and the reflected first calls both go by it, so they always pick the same one.
/// </summary>
internal static class CallKinds
{
    public static ArgKind Arg(Type p)
    {
        if (p == typeof(double)) return ArgKind.Number;
        // Takes classes and interfaces early; the reference types excluded here have their own
        // tests below, so a new special class must be excluded too or its test is never reached.
        if (!p.IsValueType && p != typeof(string) && p != typeof(byte[]) && p != typeof(object) && p != typeof(LuaFunction)
            && p != typeof(LuaTable) && !p.IsArray && !typeof(System.Delegate).IsAssignableFrom(p)) return ArgKind.Object;
        if (p == typeof(bool)) return ArgKind.Boolean;
        if (p == typeof(string)) return ArgKind.String;
        if (p == typeof(byte[])) return ArgKind.Bytes;
        if (p.IsPrimitive || p == typeof(decimal)) return ArgKind.Primitive;
        if (p.IsEnum) return ArgKind.Enum;
        if (p == typeof(object)) return ArgKind.Any;
        if (p == typeof(LuaFunction)) return ArgKind.Function;
        if (p == typeof(LuaTable)) return ArgKind.Table;
        // Must come before the IsValueType test: int? is itself a struct and would end up as
        // Value.
        if (System.Nullable.GetUnderlyingType(p) != null) return ArgKind.Nullable;
        if (typeof(System.Delegate).IsAssignableFrom(p)) return ArgKind.Delegate;
        if (p.IsArray && p.GetArrayRank() == 1) return ArgKind.Array;
        if (p.IsValueType) return ArgKind.Value;
        return ArgKind.Other;
    }

    public static ResultKind Result(Type r)
    {
        if (r == typeof(void)) return ResultKind.None;
        if (r == typeof(double)) return ResultKind.Number;
        if (r == typeof(bool)) return ResultKind.Boolean;
        if (r == typeof(string)) return ResultKind.String;
        if (r == typeof(byte[])) return ResultKind.Bytes;
        // char, nint and nuint fall through to Value, as does decimal, though Arg gives Primitive
        // for all four.
        if (r.IsPrimitive && r != typeof(char) && r != typeof(nint) && r != typeof(nuint)) return ResultKind.Primitive;
        if (r.IsEnum) return ResultKind.Enum;
        if (!r.IsValueType) return ResultKind.Object;
        return ResultKind.Value;
    }
}
