namespace Pagoda.Lua.Interop;

/// <summary>
/// Managed code that Lua calls as a C function. One shared native entry point
/// (<see cref="CallbackDispatch"/>) finds the instance through the closure's upvalue.
/// </summary>
internal abstract class NativeCallable
{
    /// <summary>Name used in error messages ("Class.Method", "struct.pack").</summary>
    public abstract string Name { get; }

    /// <summary>Set when the closure goes through the error stub: failures return -1 instead of the marker.</summary>
    public bool RaisesNatively { get; set; }

    /// <summary>
    /// Stack level whose script position prefixes this function's errors: 1 is the caller; 2 for
    /// property accessors, which the binding's <c>__index</c> and <c>__newindex</c> functions call.
    /// </summary>
    public virtual int ErrorLevel => 1;

    /// <summary>
    /// Runs the call with the arguments on <paramref name="L"/>'s stack and returns the number of
    /// results pushed. Throwing is fine: the dispatcher turns the exception into a Lua error.
    /// </summary>
    public abstract int Invoke(nint L);
}
