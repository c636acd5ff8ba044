namespace Pagoda.Lua.Binding;

/// <summary>How a call's result of a CLR type is pushed (see <see cref="CallKinds.Result"/>).</summary>
internal enum ResultKind
{
    /// <summary>void: nothing is pushed.</summary>
    None,
    /// <summary>double.</summary>
    Number,
    Boolean,
    /// <summary>string, through the translator's string cache.</summary>
    String,
    /// <summary>byte[] as a Lua string.</summary>
    Bytes,
    /// <summary>Another primitive (not char or a native integer), as a number.</summary>
    Primitive,
    /// <summary>An enum, as its number.</summary>
    Enum,
    /// <summary>A reference type, by its runtime type.</summary>
    Object,
    /// <summary>Another value type (a struct, char, decimal, a Nullable), by its static type.</summary>
    Value,
}
