namespace Pagoda.Lua;

/// <summary>
/// A managed function callable from Lua. Reads its arguments from <paramref name="stack"/>,
/// pushes its results and returns how many it pushed. Throwing a <see cref="LuaException"/>
/// (or any exception) raises a Lua error in the calling script.
/// </summary>
public delegate int LuaCFunction(LuaStack stack);
