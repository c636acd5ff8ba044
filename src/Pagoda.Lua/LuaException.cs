namespace Pagoda.Lua;

/// <summary>
/// An error meant for the script: thrown by managed code called from Lua (bound methods,
/// library functions), it becomes an ordinary Lua error with exactly this message.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, Exception? inner) : base(message, inner) { }
}
