namespace Pagoda.Lua.Binding;

/// <summary>
/// One way to call an exported function, read from its registration: the Lua arguments after
/// the instance (for a method called with ':'), whether the last takes all remaining
/// arguments, and the CLR result type (void for none).
/// </summary>
public sealed record ScriptSignature(IReadOnlyList<ScriptParameter> Parameters, Type Returns, bool Rest, bool Instance);
