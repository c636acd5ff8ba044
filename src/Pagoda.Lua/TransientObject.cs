namespace Pagoda.Lua;

/// <summary>
/// An argument for a script call that crosses as a new userdata outside the identity cache:
/// for an object made for this one call (a received message's buffer), which costs then about
/// what a bare userdata costs. The script may keep it; it reads the same object for as long as
/// it holds it. The only difference from an ordinary push: pushing the same object again gives
/// another userdata (equal under <c>==</c>, but a different table key).
/// </summary>
public readonly struct TransientObject(object? value)
{
    public object? Value { get; } = value;
}
