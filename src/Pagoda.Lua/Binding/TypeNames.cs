/*
 * Maps a CLR type to the word an error message shows: the Lua type name where one fits, else the
 * CLR type's simple name, such as "Char".
 */
namespace Pagoda.Lua.Binding;

/// <summary>Short, readable type names for error messages.</summary>
internal static class TypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
            || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)
            || t == typeof(decimal) || t.IsEnum) return "number";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        var u = Nullable.GetUnderlyingType(t);
        // Unwrapped so that int? reads as "number"; its own Name would be "Nullable`1".
        if (u != null) return Of(u);
        return t.Name;
    }
}
