namespace Pagoda.Lua.Binding;

/// <summary>
/// A method of an object that crossed inline (<see cref="InlineForm"/>): it reads the bytes in
/// place, advances <paramref name="cursor"/>, pushes its results and returns how many. It returns
/// -1, before moving the cursor, for anything it does not handle itself (too few bytes left,
/// say); the class's own method then runs on the object made from the bytes, so scripts see
/// exactly what it does, errors included. It must not throw.
/// </summary>
public delegate int InlineMethod(LuaStack stack, ReadOnlySpan<byte> body, ref int cursor);
