namespace Pagoda.Lua.Binding;

/// <summary>
/// How objects of one exported class can cross as their bytes: a transient push
/// (<see cref="TransientObject"/>) of such an object copies its bytes and a cursor into the
/// userdata itself, so nothing on the managed side needs releasing and the userdata has no
/// <c>__gc</c> (finalizers are most of what a fresh userdata costs in LuaJIT). The listed
/// methods read the bytes in place; the first use of anything else (another member, an
/// argument to a framework function, <c>==</c>, <c>tostring</c>) makes the object from the
/// bytes at the cursor, and from then on the userdata is an ordinary one of the class.
/// </summary>
public abstract class InlineForm
{
    /// <summary>The bytes <paramref name="value"/> reads from and its cursor in them, or false to push it as an object.</summary>
    public abstract bool TryGetBody(object value, out ReadOnlySpan<byte> body, out int cursor);

    /// <summary>A new object over a copy of <paramref name="body"/> with its cursor at <paramref name="cursor"/>.</summary>
    public abstract object Promote(ReadOnlySpan<byte> body, int cursor);

    /// <summary>The methods that work on the bytes, by script name; each must be a registered member of the class.</summary>
    public abstract IEnumerable<KeyValuePair<string, InlineMethod>> Methods { get; }
}
