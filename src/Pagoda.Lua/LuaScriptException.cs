namespace Pagoda.Lua;

/// <summary>
/// A Lua error that reached managed code: <see cref="Exception.Message"/> is the Lua error
/// text (with the script position Lua put in front of it) and <see cref="LuaTraceback"/> the
/// Lua stack at the point of the error. When the error started as a managed exception inside
/// a bound call, that exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string message, string traceback, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua traceback ("stack traceback:" and one line per frame).</summary>
    public string LuaTraceback { get; }

    public override string ToString() => $"{GetType().FullName}: {Message}\n{LuaTraceback}\n{base.StackTrace}";
}
