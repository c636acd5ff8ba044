namespace Pagoda.Lua.Binding;

/// <summary>How an argument of a CLR type is read from Lua (see <see cref="CallKinds.Arg"/>).</summary>
internal enum ArgKind
{
    /// <summary>double: the number as it is.</summary>
    Number,
    /// <summary>A class (not one of the kinds below): the object behind a userdata, or nil.</summary>
    Object,
    Boolean,
    String,
    /// <summary>byte[]: a string's bytes.</summary>
    Bytes,
    /// <summary>Another primitive or decimal: the number converted.</summary>
    Primitive,
    /// <summary>An enum: the number converted to the underlying type.</summary>
    Enum,
    /// <summary>object: the general conversion.</summary>
    Any,
    /// <summary>LuaFunction.</summary>
    Function,
    /// <summary>LuaTable.</summary>
    Table,
    /// <summary>A Nullable: nil, or the underlying type's read.</summary>
    Nullable,
    /// <summary>A delegate type: a Lua function wrapped, or a CLR delegate.</summary>
    Delegate,
    /// <summary>A one-dimensional array: from a Lua sequence.</summary>
    Array,
    /// <summary>Another struct: a registered value type's table, or the boxed value behind a userdata.</summary>
    Value,
    /// <summary>Anything else (arrays of higher rank): the object behind a userdata.</summary>
    Other,
}
