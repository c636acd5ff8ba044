namespace Pagoda.Lua.Binding;

/// <summary>An argument of the wrong kind, raised where the called function's name is not at hand.</summary>
internal sealed class LuaArgumentError(int index, string expected, string got)
    : LuaException(Format(index, "?", expected, got))
{
    public string MessageFor(string function) => Format(index, function, expected, got);

    public static string Format(int index, string function, string expected, string got)
        => $"bad argument #{index} to '{function}' ({expected} expected, got {got})";
}
