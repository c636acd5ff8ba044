using System.Reflection;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Registers CLR classes, enums and value types in one state. A class becomes a table in the
/// globals or in a module table ("UIUtil.UIPolygon"); its functions are called on that table
/// with '.', its instance methods on objects with ':'; properties read and assign as fields.
/// Register a base class before the classes that extend it. Main thread only.
/// </summary>
public sealed class ClassRegistry
{
    /// <summary>Script name of constructors.</summary>
    public const string ConstructorName = "New";

    private readonly LuaState _state;
    private readonly Dictionary<Type, ClassInfo> _classes = new();
    private int _nextValueTypeId = 1;
    private readonly Dictionary<string, Type> _enums = new();
    private readonly Dictionary<string, string[]> _valueTypes = new();
    private readonly Dictionary<Type, string> _valueTypeNames = new();

    internal ClassRegistry(LuaState state)
    {
        _state = state;
    }

    /// <summary>The exported classes.</summary>
    public IReadOnlyCollection<ClassInfo> Classes => _classes.Values;

    /// <summary>The exported enums by the name scripts use ("RectTransform.Axis").</summary>
    public IReadOnlyDictionary<string, Type> Enums => _enums;

    /// <summary>The value types that cross as tables, by name, with their number fields.</summary>
    public IReadOnlyDictionary<string, string[]> ValueTypes => _valueTypes;

    /// <summary>The name a value type crosses under, or null when it is not one.</summary>
    public string? ValueTypeName(Type type) => _valueTypeNames.GetValueOrDefault(type);

    /// <summary>The registration of <paramref name="type"/>, or null.</summary>
    public ClassInfo? Find(Type type) => _classes.GetValueOrDefault(type);

    /// <summary>
    /// Starts (or continues) the registration of <typeparamref name="T"/>. The base class is
    /// <paramref name="baseType"/> when given, otherwise the nearest exported CLR base type.
    /// </summary>
    public ClassBuilder<T> Class<T>(string? scriptName = null, string? module = null, Type? baseType = null)
        => new(this, GetOrCreate(typeof(T), scriptName, module, baseType));

    /// <summary>
    /// The same for a type given at run time, static classes included (they cannot be type
    /// arguments); members are then described by CLR name or with static delegates.
    /// </summary>
    public ClassBuilder<object> Class(Type type, string? scriptName = null, string? module = null, Type? baseType = null)
        => new(this, GetOrCreate(type, scriptName, module, baseType));

    /// <summary><see cref="AutoRegister{T}"/> for a type given at run time.</summary>
    public ClassBuilder<object> AutoRegister(Type type, string? scriptName = null, string? module = null)
        => Class(type, scriptName, module).AllMembers();

    private ClassInfo GetOrCreate(Type type, string? scriptName, string? module, Type? baseType)
    {
        if (_classes.TryGetValue(type, out var existing)) return existing;
        var name = scriptName ?? ScriptNameOf(type);
        ClassInfo? baseInfo;
        if (baseType != null)
        {
            baseInfo = Find(baseType) ?? throw new InvalidOperationException($"register the base class {baseType.Name} before {name}");
        }
        else
        {
            baseInfo = NearestClass(type.BaseType);
        }
        return Create(type, name, module, baseInfo, placed: true);
    }

    /// <summary>A class whose table is not placed in the globals (its objects still get its members).</summary>
    public ClassBuilder<T> HiddenClass<T>(string scriptName)
    {
        if (_classes.TryGetValue(typeof(T), out var existing)) return new ClassBuilder<T>(this, existing);
        return new ClassBuilder<T>(this, Create(typeof(T), scriptName, null, NearestClass(typeof(T).BaseType), placed: false));
    }

    /// <summary>
    /// Registers every public constructor, method, property and field of <typeparamref name="T"/>
    /// declared below its exported base (members of the base come through inheritance).
    /// Members whose parameters cannot come from Lua (by-reference, pointers, generic) are left out.
    /// </summary>
    public ClassBuilder<T> AutoRegister<T>(string? scriptName = null, string? module = null)
        => Class<T>(scriptName, module).AllMembers();

    /// <summary>
    /// Exports the public static methods, properties and fields of <paramref name="type"/> (a
    /// static class, which cannot be a type argument of <see cref="Class{T}"/>) as functions and
    /// properties of a class table; scripts call them with '.'. Generic and by-reference members
    /// are left out.
    /// </summary>
    public ClassInfo StaticClass(Type type, string? scriptName = null, string? module = null)
    {
        if (_classes.TryGetValue(type, out var info)) return info;
        info = Create(type, scriptName ?? ScriptNameOf(type), module, null, placed: true);
        var t = _state.Translator;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || !StaticBindable(p.PropertyType)) continue;
            var q = info.FullName + "." + p.Name;
            var setter = p.SetMethod is { IsPublic: true } ? InvokerCompiler.ForSetter(t, q, p) : null;
            AddProperty(info, p.Name, InvokerCompiler.ForGetter(t, q, p), setter, isStatic: true);
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!StaticBindable(f.FieldType)) continue;
            var q = info.FullName + "." + f.Name;
            var setter = f.IsInitOnly || f.IsLiteral ? null : InvokerCompiler.ForSetter(t, q, f);
            AddProperty(info, f.Name, InvokerCompiler.ForGetter(t, q, f), setter, isStatic: true);
        }
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.IsSpecialName || !StaticBindable(m)) continue;
            AddFunction(info, m.Name, InvokerCompiler.ForMethod(t, info.FullName + "." + m.Name, m), constructor: false);
        }
        return info;
    }

    private static bool StaticBindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static bool StaticBindable(MethodInfo m) =>
        !m.IsGenericMethodDefinition && StaticBindable(m.ReturnType)
        && m.GetParameters().All(p => StaticBindable(p.ParameterType) && !p.IsOut);

    /// <summary>
    /// Prepares the conversion of Lua functions to <typeparamref name="TDelegate"/> now instead
    /// of at the first use (and checks that the delegate type can take a Lua function).
    /// </summary>
    public void Delegate<TDelegate>() where TDelegate : System.Delegate => DelegateFactory.Prepare(typeof(TDelegate));

    /// <summary>Exports an enum as a table of its names and numeric values.</summary>
    public void Enum<TEnum>(string? scriptName = null, string? module = null) where TEnum : struct, System.Enum
        => Enum(typeof(TEnum), scriptName, module);

    /// <summary>
    /// The same for an enum type given at run time. Not generic: even a generic forwarder is
    /// compiled anew for every enum type at start-up (precompiled code cannot hold it), so the
    /// export lists use this one.
    /// </summary>
    public void Enum(Type type, string? scriptName = null, string? module = null)
    {
        if (!type.IsEnum) throw new ArgumentException(type.Name + " is not an enum type", nameof(type));
        var l = _state.L;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        var names = System.Enum.GetNames(type);
        var values = System.Enum.GetValuesAsUnderlyingType(type);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushnumber(l, Convert.ToDouble(values.GetValue(i)));
            LuaApi.RawSetField(l, -2, names[i]);
        }
        Place(l, scriptName ?? type.Name, module);
        lua_settop(l, top);
        var enumName = scriptName ?? type.Name;
        _enums[module == null ? enumName : module + "." + enumName] = type;
    }

    /// <summary>
    /// Makes <typeparamref name="T"/> cross as a Lua table with the number fields
    /// <paramref name="fields"/>, in both directions. Scripts may give such tables a metatable
    /// with <c>require("pagoda").SetValueMetatable(name, mt)</c>.
    /// </summary>
    public void ValueType<T>(string name, string[] fields, ValueWriter<T> write, ValueReader<T> read) where T : struct
    {
        var t = _state.Translator;
        int id = _nextValueTypeId++;
        t.AddValueType(new ValueTypeConverter<T>(t, id, name, fields, write, read));
        _valueTypes[name] = fields;
        _valueTypeNames[typeof(T)] = name;
        var l = _state.L;
        _state.PushBootstrap(l, "valuetype");
        lua_pushnumber(l, id);
        LuaApi.PushString(l, name);
        _state.CallProtected(l, 2, 0);
    }

    internal ClassInfo? NearestClass(Type? type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (_classes.TryGetValue(t, out var c)) return c;
        if (type != null)
            foreach (var i in type.GetInterfaces())
                if (_classes.TryGetValue(i, out var c)) return c;
        return null;
    }

    /// <summary>A hidden class for a delegate type: its objects can be called from Lua.</summary>
    internal ClassInfo DelegateClass(Type delegateType)
    {
        var info = Create(delegateType, TypeNames.Of(delegateType), null, null, placed: false);
        var invoke = delegateType.GetMethod("Invoke")!;
        SetMetaMethod(info, "__call", InvokerCompiler.ForMethod(_state.Translator, info.ScriptName, invoke), null);
        return info;
    }

    internal ClassInfo CreateDefaultClass(nint l) => Create(typeof(object), "object", null, null, placed: false);

    private ClassInfo Create(Type type, string name, string? module, ClassInfo? baseInfo, bool placed)
    {
        var l = _state.L;
        int top = lua_gettop(l);
        var info = new ClassInfo(type, name, module, baseInfo);
        lua_createtable(l, 0, 8);
        int cls = lua_gettop(l);
        lua_createtable(l, 0, 8);
        int mt = lua_gettop(l);
        _state.Translator.SetSharedMetamethods(l, mt);
        _state.PushBootstrap(l, "class");
        LuaApi.PushString(l, info.FullName);
        lua_pushvalue(l, cls);
        lua_pushvalue(l, mt);
        if (baseInfo != null) lua_rawgeti(l, LUA_REGISTRYINDEX, baseInfo.RecordRef);
        else lua_pushnil(l);
        _state.CallProtected(l, 4, 1);
        info.RecordRef = luaL_ref(l, LUA_REGISTRYINDEX);
        // Class tables live as long as the state; they are not counted as held references.
        lua_pushvalue(l, mt);
        info.MetaRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_pushvalue(l, cls);
        info.TableRef = luaL_ref(l, LUA_REGISTRYINDEX);
        if (placed)
        {
            lua_pushvalue(l, cls);
            Place(l, name, module);
        }
        lua_settop(l, top);
        if (type != typeof(object))
        {
            _classes[type] = info;
            _state.Translator.ForgetClassCache();
        }
        return info;
    }

    /// <summary>Stores the value on top under <paramref name="name"/> in the module table (or the globals); pops it.</summary>
    private void Place(nint l, string name, string? module)
    {
        if (module == null)
        {
            LuaApi.RawSetField(l, LUA_GLOBALSINDEX, name);
            return;
        }
        _state.PushEnsuredTable(l, module);
        lua_insert(l, -2);
        LuaApi.RawSetField(l, -2, name);
        lua_settop(l, -2);
    }

    internal void AddFunction(ClassInfo c, string name, Overload o, bool constructor)
    {
        NotInline(c);
        if (!c.Methods.TryGetValue(name, out var group))
        {
            group = new MethodGroup(c.FullName, name, constructor) { Translator = _state.Translator };
            c.Methods[name] = group;
            var l = _state.L;
            _state.PushBootstrap(l, "method");
            lua_rawgeti(l, LUA_REGISTRYINDEX, c.RecordRef);
            LuaApi.PushString(l, name);
            _state.PushCallable(l, group, 0);
            _state.CallProtected(l, 3, 0);
        }
        group.Add(o);
    }

    internal void AddRawFunction(ClassInfo c, string name, LuaCFunction fn)
    {
        NotInline(c);
        c.RawFunctions.Add(name);
        var l = _state.L;
        _state.PushBootstrap(l, "method");
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.RecordRef);
        LuaApi.PushString(l, name);
        c.RawCallables[name] = _state.PushManagedFunction(l, c.FullName + "." + name, fn);
        lua_pushboolean(l, 1);
        _state.CallProtected(l, 4, 0);
    }

    internal void AddIndexer(ClassInfo c, Overload getter, Overload? setter)
    {
        NotInline(c);
        c.HasIndexer = true;
        var l = _state.L;
        _state.PushBootstrap(l, "indexer");
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.RecordRef);
        _state.PushCallable(l, Single(c, "this[]", getter, 2), 0);
        if (setter != null) _state.PushCallable(l, Single(c, "this[]", setter, 2), 0);
        else lua_pushnil(l);
        _state.CallProtected(l, 3, 0);
    }

    internal void SetInline(ClassInfo c, InlineForm form)
    {
        if (c.Inline != null) throw new InvalidOperationException(c.FullName + " already has an inline form");
        var l = _state.L;
        int top = lua_gettop(l);
        int id = _state.Translator.AddInlineClass(c);
        _state.PushBootstrap(l, "inline");
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.RecordRef);
        lua_createtable(l, 0, 8);
        var fast = new HashSet<string>();
        foreach (var (name, method) in form.Methods)
        {
            _state.PushCallable(l, new InlineCallable(_state, id, method, ClassMethod(c, name)), 1);
            LuaApi.RawSetField(l, -2, name);
            fast.Add(name);
        }
        // With nothing but methods (no properties, indexer or base to look through) every key an
        // instance answers is known now: the other methods get forwarders that make the object
        // first, and the metatable indexes a plain table, as fast as a raw one.
        bool methodsOnly = c.Base == null && c.Properties.Count == 0 && !c.HasIndexer;
        if (methodsOnly)
        {
            foreach (var name in c.Methods.Keys.Concat(c.RawFunctions))
            {
                if (fast.Contains(name)) continue;
                _state.PushCallable(l, new InlineCallable(_state, id, null, ClassMethod(c, name)), 1);
                LuaApi.RawSetField(l, -2, name);
            }
        }
        _state.PushCallable(l, new LuaState.HostFunction("promote", _state.Translator.PromoteEntry), 0);
        lua_pushboolean(l, methodsOnly ? 1 : 0);
        _state.CallProtected(l, 4, 1);
        c.InlineMetaRef = luaL_ref(l, LUA_REGISTRYINDEX);
        c.InlineId = id;
        c.Inline = form;
        lua_settop(l, top);
        _state.Translator.ForgetClassCache();
    }

    private static Interop.NativeCallable ClassMethod(ClassInfo c, string name) =>
        c.Methods.TryGetValue(name, out var group) ? group
        : c.RawCallables.TryGetValue(name, out var raw) ? raw
        : throw new ArgumentException($"{c.FullName} has no method {name} for its inline form");

    // An inline form lists the class's keys when it is made: later members would be missed.
    private static void NotInline(ClassInfo c)
    {
        if (c.Inline != null) throw new InvalidOperationException($"{c.FullName} has its inline form already; members go before it");
    }

    internal void SetMetaMethod(ClassInfo c, string name, Overload? o, LuaCFunction? raw)
    {
        var l = _state.L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.MetaRef);
        if (raw != null) _state.PushFunction(l, c.FullName + "." + name, raw);
        else _state.PushCallable(l, Single(c, name, o!), 1);
        LuaApi.RawSetField(l, -2, name);
        lua_settop(l, -2);
    }

    internal void AddProperty(ClassInfo c, string name, Overload getter, Overload? setter, bool isStatic)
    {
        NotInline(c);
        (isStatic ? c.StaticProperties : c.Properties).Add(name);
        (isStatic ? c.StaticPropertyTypes : c.PropertyTypes)[name] = getter.ReturnType;
        var l = _state.L;
        _state.PushBootstrap(l, "property");
        lua_rawgeti(l, LUA_REGISTRYINDEX, c.RecordRef);
        LuaApi.PushString(l, name);
        // Accessors are called by the class's __index/__newindex functions: errors point one level up.
        _state.PushCallable(l, Single(c, name, getter, 2), 0);
        if (setter != null) _state.PushCallable(l, Single(c, name, setter, 2), 0);
        else lua_pushnil(l);
        lua_pushboolean(l, isStatic ? 1 : 0);
        _state.CallProtected(l, 5, 0);
    }

    private MethodGroup Single(ClassInfo c, string name, Overload o, int errorLevel = 1)
    {
        var g = new MethodGroup(c.FullName, name, false, errorLevel) { Translator = _state.Translator };
        g.Add(o);
        return g;
    }

    internal ObjectTranslator Translator => _state.Translator;

    private static string ScriptNameOf(Type t)
    {
        var n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
