namespace Pagoda.Lua.Interop;

/// <summary>
/// Turns managed exceptions into Lua error texts and remembers the last one per thread, so an
/// error that travels through Lua and back can carry the original exception as its inner one.
/// </summary>
internal static class ScriptErrors
{
    [ThreadStatic] private static Exception? _last;
    [ThreadStatic] private static string? _lastMessage;

    public static string MessageFor(Exception e, string? function = null)
    {
        if (_last == e && _lastMessage != null) return _lastMessage;
        var text = e switch
        {
            Binding.LuaArgumentError a => a.MessageFor(function ?? "?"),
            LuaScriptException s => s.Message,
            LuaException l => l.Message,
            System.Reflection.TargetInvocationException { InnerException: { } inner } => Describe(inner),
            _ => Describe(e),
        };
        if (_last == e) _lastMessage = text;
        return text;
    }

    private static string Describe(Exception e) => $"{e.GetType().FullName}: {e.Message}";

    public static void Remember(Exception e)
    {
        _last = e;
        _lastMessage = null;
    }

    /// <summary>The managed exception behind a Lua error text, if the text carries its message.</summary>
    public static Exception? Take(string luaMessage)
    {
        var last = _last;
        if (last == null) return null;
        var msg = _lastMessage ?? MessageFor(last);
        _last = null;
        _lastMessage = null;
        return luaMessage.Contains(msg, StringComparison.Ordinal) ? Unwrap(last) : null;
    }

    private static Exception Unwrap(Exception e) => e is LuaScriptException { InnerException: { } inner } ? inner : e;
}
