using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>Writes the fields of a value into <paramref name="fields"/> (in the registered field order).</summary>
public delegate void ValueWriter<T>(in T value, Span<double> fields);

/// <summary>Builds a value from its fields (in the registered field order; missing fields read as 0).</summary>
public delegate T ValueReader<T>(ReadOnlySpan<double> fields);

internal abstract class ValueTypeConverter
{
    public abstract Type Type { get; }

    public abstract string Name { get; }

    public abstract void PushBoxed(nint L, object value);

    public abstract object ReadBoxed(nint L, int idx);
}

/// <summary>
/// A struct that crosses as a plain Lua table of numbers ({x=, y=, z=}), so hot paths do not
/// create userdata. The table gets the metatable scripts set with pagoda.SetValueMetatable.
/// </summary>
internal sealed unsafe class ValueTypeConverter<T> : ValueTypeConverter
{
    private const int MaxFields = 16;
    private readonly byte*[] _fieldNames;
    private readonly string[] _fields;
    private readonly ValueWriter<T> _write;
    private readonly ValueReader<T> _read;
    private readonly ObjectTranslator _translator;

    public ValueTypeConverter(ObjectTranslator translator, int id, string name, string[] fields, ValueWriter<T> write, ValueReader<T> read)
    {
        if (fields.Length == 0 || fields.Length > MaxFields) throw new ArgumentException($"a value type has 1 to {MaxFields} fields", nameof(fields));
        _translator = translator;
        Id = id;
        Name = name;
        _fields = fields;
        _fieldNames = new byte*[fields.Length];
        for (int i = 0; i < fields.Length; i++) _fieldNames[i] = LuaStringCache.Get(fields[i]);
        _write = write;
        _read = read;
    }

    public int Id { get; }

    public override string Name { get; }

    public override Type Type => typeof(T);

    public void Push(nint L, in T value)
    {
        Span<double> f = stackalloc double[_fields.Length];
        _write(value, f);
        lua_createtable(L, 0, f.Length);
        for (int i = 0; i < f.Length; i++)
        {
            lua_pushnumber(L, f[i]);
            lua_setfield(L, -2, _fieldNames[i]);
        }
        _translator.PushValueMetatable(L, Id);
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_settop(L, -2);
    }

    public T Read(nint L, int idx, string? fn)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw LuaArgs.Bad(L, idx, fn, Name);
        idx = LuaApi.Absolute(L, idx);
        Span<double> f = stackalloc double[_fields.Length];
        for (int i = 0; i < f.Length; i++)
        {
            // Raw reads: the fields are plain data and metamethods could raise.
            lua_pushstring(L, _fieldNames[i]);
            lua_rawget(L, idx);
            f[i] = lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
        return _read(f);
    }

    public override void PushBoxed(nint L, object value) => Push(L, (T)value);

    public override object ReadBoxed(nint L, int idx) => Read(L, idx, Name)!;
}
