namespace Pagoda.Lua.Binding;

/// <summary>
/// Describes the members of one exported class. Each call compiles the member's invoker once;
/// calls from Lua then run that delegate. Several registrations under one script name are
/// overloads, picked per call by argument count and Lua types.
/// </summary>
/// <example>
/// <code>
/// registry.Class&lt;UIPolygon&gt;("UIPolygon", module: "UIUtil")
///     .Methods("DrawPolygon", "DrawPolygonMesh")
///     .Properties("fill", "thickness", "sides")
///     .Property("mainTexture", p => p.mainTexture);
/// </code>
/// </example>
public sealed class ClassBuilder<T>
{
    private readonly ClassRegistry _registry;
    // The work, shared by every builder: generic code here is compiled once per value type.
    private readonly ClassMembers _m;

    internal ClassBuilder(ClassRegistry registry, ClassInfo info)
    {
        _registry = registry;
        _m = new ClassMembers(registry, info);
    }

    /// <summary>The class being described.</summary>
    public ClassInfo Info => _m.Info;

    private string Qualified(string name) => Info.FullName + "." + name;

    /// <summary>Adds a constructor variant (<c>Class.New(...)</c>) from a factory delegate, e.g. <c>(string s) =&gt; new T(s)</c>.</summary>
    public ClassBuilder<T> Constructor(Delegate factory) { _m.Constructor(factory); return this; }

    /// <summary>Adds every public constructor of <typeparamref name="T"/> as <c>New</c>.</summary>
    public ClassBuilder<T> Constructors()
    {
        _m.Constructors();
        if (typeof(T).IsValueType && typeof(T) == Info.Type && !Info.Methods.ContainsKey(ClassRegistry.ConstructorName))
            Constructor(() => default(T));
        return this;
    }

    /// <summary>An instance function scripts call with ':'; the delegate's first parameter is the instance.</summary>
    public ClassBuilder<T> Method(string scriptName, Delegate fn) { _m.Method(scriptName, fn); return this; }

    /// <summary>A class function scripts call with '.'; all the delegate's parameters are Lua arguments.</summary>
    public ClassBuilder<T> StaticMethod(string scriptName, Delegate fn) { _m.StaticMethod(scriptName, fn); return this; }

    /// <summary>
    /// A function written against the stack (arguments from 1, the instance first when called with ':'),
    /// for members that want to read strings as bytes without copies or return several values.
    /// </summary>
    public ClassBuilder<T> RawMethod(string scriptName, LuaCFunction fn) { _m.RawMethod(scriptName, fn); return this; }

    /// <summary>
    /// Lets instances cross as their bytes in a transient push (see <see cref="InlineForm"/>);
    /// after the methods it names are registered.
    /// </summary>
    public ClassBuilder<T> Inline(InlineForm form) { _m.Inline(form); return this; }

    /// <summary>A metamethod of the instances ("__len", "__add", "__call"...); the delegate's first parameter is the instance.</summary>
    public ClassBuilder<T> MetaMethod(string metaName, Delegate fn) { _m.MetaMethod(metaName, fn); return this; }

    /// <summary>A metamethod written against the stack.</summary>
    public ClassBuilder<T> RawMetaMethod(string metaName, LuaCFunction fn) { _m.RawMetaMethod(metaName, fn); return this; }

    /// <summary>Every public overload (static and instance) of the CLR method <paramref name="clrName"/>, under <paramref name="scriptName"/>.</summary>
    public ClassBuilder<T> Method(string scriptName, string clrName) { _m.Method(scriptName, clrName); return this; }

    /// <summary>Methods by CLR name, each exported under the same name.</summary>
    public ClassBuilder<T> Methods(params string[] names) { _m.Methods(names); return this; }

    /// <summary>A property or field by CLR name; read-only when it has no public setter or when asked.</summary>
    public ClassBuilder<T> Property(string scriptName, string? clrName = null, bool readOnly = false) { _m.Property(scriptName, clrName, readOnly); return this; }

    /// <summary>Properties or fields by CLR name, each under the same name.</summary>
    public ClassBuilder<T> Properties(params string[] names) { _m.Properties(names); return this; }

    /// <summary>Same as <see cref="Property(string, string?, bool)"/>, for fields.</summary>
    public ClassBuilder<T> Field(string scriptName, string? clrName = null, bool readOnly = false) => Property(scriptName, clrName, readOnly);

    /// <summary>An instance property from accessors; no setter makes it read-only.</summary>
    public ClassBuilder<T> Property<TValue>(string scriptName, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        var q = Qualified(scriptName);
        var g = InvokerCompiler.ForDelegate(_registry.Translator, q, get, instance: true);
        var s = set == null ? null : InvokerCompiler.ForDelegate(_registry.Translator, q, set, instance: true);
        _registry.AddProperty(Info, scriptName, g, s, isStatic: false);
        return this;
    }

    /// <summary>A class property from accessors (read on the class table); no setter makes it read-only.</summary>
    public ClassBuilder<T> StaticProperty<TValue>(string scriptName, Func<TValue> get, Action<TValue>? set = null)
    {
        var q = Qualified(scriptName);
        var g = InvokerCompiler.ForDelegate(_registry.Translator, q, get, instance: false);
        var s = set == null ? null : InvokerCompiler.ForDelegate(_registry.Translator, q, set, instance: false);
        _registry.AddProperty(Info, scriptName, g, s, isStatic: true);
        return this;
    }

    /// <summary>
    /// Every public constructor, method, property and field declared between <typeparamref name="T"/>
    /// and its exported base; members that cannot be called from Lua are left out.
    /// </summary>
    public ClassBuilder<T> AllMembers()
    {
        Constructors();
        _m.AllMembers();
        return this;
    }

    /// <summary>
    /// Exports the integer indexer <c>this[int]</c>: scripts read and assign <c>obj[i]</c> with the
    /// CLR's 0-based index.
    /// </summary>
    public ClassBuilder<T> Indexer() { _m.Indexer(); return this; }
}
