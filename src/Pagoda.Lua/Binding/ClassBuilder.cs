using System.Reflection;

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
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private readonly ClassRegistry _registry;

    internal ClassBuilder(ClassRegistry registry, ClassInfo info)
    {
        _registry = registry;
        Info = info;
    }

    /// <summary>The class being described.</summary>
    public ClassInfo Info { get; }

    // The described type: T itself, or any type (static classes too) when T is object.
    private Type Target => Info.Type;

    private ObjectTranslator Translator => _registry.Translator;

    private string Qualified(string name) => Info.FullName + "." + name;

    /// <summary>Adds a constructor variant (<c>Class.New(...)</c>) from a factory delegate, e.g. <c>(string s) =&gt; new T(s)</c>.</summary>
    public ClassBuilder<T> Constructor(Delegate factory)
    {
        var name = ClassRegistry.ConstructorName;
        _registry.AddFunction(Info, name, InvokerCompiler.ForDelegate(Translator, Qualified(name), factory, instance: false), constructor: true);
        return this;
    }

    /// <summary>Adds every public constructor of <typeparamref name="T"/> as <c>New</c>.</summary>
    public ClassBuilder<T> Constructors()
    {
        if (Target.IsAbstract) return this;
        var name = ClassRegistry.ConstructorName;
        foreach (var ci in Target.GetConstructors())
        {
            if (!Bindable(ci)) continue;
            _registry.AddFunction(Info, name, InvokerCompiler.ForConstructor(Translator, Qualified(name), ci), constructor: true);
        }
        if (typeof(T).IsValueType && typeof(T) == Target && !Info.Methods.ContainsKey(name))
            Constructor(() => default(T));
        return this;
    }

    /// <summary>An instance function scripts call with ':'; the delegate's first parameter is the instance.</summary>
    public ClassBuilder<T> Method(string scriptName, Delegate fn)
    {
        _registry.AddFunction(Info, scriptName, InvokerCompiler.ForDelegate(Translator, Qualified(scriptName), fn, instance: true), constructor: false);
        return this;
    }

    /// <summary>A class function scripts call with '.'; all the delegate's parameters are Lua arguments.</summary>
    public ClassBuilder<T> StaticMethod(string scriptName, Delegate fn)
    {
        _registry.AddFunction(Info, scriptName, InvokerCompiler.ForDelegate(Translator, Qualified(scriptName), fn, instance: false), constructor: false);
        return this;
    }

    /// <summary>
    /// A function written against the stack (arguments from 1, the instance first when called with ':'),
    /// for members that want to read strings as bytes without copies or return several values.
    /// </summary>
    public ClassBuilder<T> RawMethod(string scriptName, LuaCFunction fn)
    {
        _registry.AddRawFunction(Info, scriptName, fn);
        return this;
    }

    /// <summary>
    /// Lets instances cross as their bytes in a transient push (see <see cref="InlineForm"/>);
    /// after the methods it names are registered.
    /// </summary>
    public ClassBuilder<T> Inline(InlineForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        _registry.SetInline(Info, form);
        return this;
    }

    /// <summary>A metamethod of the instances ("__len", "__add", "__call"...); the delegate's first parameter is the instance.</summary>
    public ClassBuilder<T> MetaMethod(string metaName, Delegate fn)
    {
        _registry.SetMetaMethod(Info, metaName, InvokerCompiler.ForDelegate(Translator, Qualified(metaName), fn, instance: true), null);
        return this;
    }

    /// <summary>A metamethod written against the stack.</summary>
    public ClassBuilder<T> RawMetaMethod(string metaName, LuaCFunction fn)
    {
        _registry.SetMetaMethod(Info, metaName, null, fn);
        return this;
    }

    /// <summary>Every public overload (static and instance) of the CLR method <paramref name="clrName"/>, under <paramref name="scriptName"/>.</summary>
    public ClassBuilder<T> Method(string scriptName, string clrName)
    {
        var found = false;
        foreach (var mi in Target.GetMethods(Everything))
        {
            if (mi.Name != clrName || !Bindable(mi)) continue;
            AddMethod(scriptName, mi);
            found = true;
        }
        if (!found) throw new ArgumentException($"{Target.Name} has no bindable public method {clrName}");
        return this;
    }

    /// <summary>Methods by CLR name, each exported under the same name.</summary>
    public ClassBuilder<T> Methods(params string[] names)
    {
        foreach (var n in names) Method(n, n);
        return this;
    }

    /// <summary>A property or field by CLR name; read-only when it has no public setter or when asked.</summary>
    public ClassBuilder<T> Property(string scriptName, string? clrName = null, bool readOnly = false)
    {
        var member = (MemberInfo?)Target.GetProperty(clrName ?? scriptName, Everything)
            ?? Target.GetField(clrName ?? scriptName, Everything)
            ?? throw new ArgumentException($"{Target.Name} has no public property or field {clrName ?? scriptName}");
        AddMember(scriptName, member, readOnly);
        return this;
    }

    /// <summary>Properties or fields by CLR name, each under the same name.</summary>
    public ClassBuilder<T> Properties(params string[] names)
    {
        foreach (var n in names) Property(n);
        return this;
    }

    /// <summary>Same as <see cref="Property(string, string?, bool)"/>, for fields.</summary>
    public ClassBuilder<T> Field(string scriptName, string? clrName = null, bool readOnly = false) => Property(scriptName, clrName, readOnly);

    /// <summary>An instance property from accessors; no setter makes it read-only.</summary>
    public ClassBuilder<T> Property<TValue>(string scriptName, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        var q = Qualified(scriptName);
        var g = InvokerCompiler.ForDelegate(Translator, q, get, instance: true);
        var s = set == null ? null : InvokerCompiler.ForDelegate(Translator, q, set, instance: true);
        _registry.AddProperty(Info, scriptName, g, s, isStatic: false);
        return this;
    }

    /// <summary>A class property from accessors (read on the class table); no setter makes it read-only.</summary>
    public ClassBuilder<T> StaticProperty<TValue>(string scriptName, Func<TValue> get, Action<TValue>? set = null)
    {
        var q = Qualified(scriptName);
        var g = InvokerCompiler.ForDelegate(Translator, q, get, instance: false);
        var s = set == null ? null : InvokerCompiler.ForDelegate(Translator, q, set, instance: false);
        _registry.AddProperty(Info, scriptName, g, s, isStatic: true);
        return this;
    }

    /// <summary>
    /// Every public constructor, method, property and field declared between <typeparamref name="T"/>
    /// and its exported base; members that cannot be called from Lua are left out.
    /// </summary>
    public ClassBuilder<T> AllMembers()
    {
        var own = OwnTypes();
        Constructors();
        var seen = new HashSet<string>();
        foreach (var p in Target.GetProperties(Everything))
        {
            if (!own.Contains(p.DeclaringType!) || p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            if (!BindableType(p.PropertyType) || !seen.Add(p.Name)) continue;
            AddMember(p.Name, p, readOnly: false);
        }
        foreach (var f in Target.GetFields(Everything))
        {
            if (!own.Contains(f.DeclaringType!) || !BindableType(f.FieldType) || !seen.Add(f.Name)) continue;
            AddMember(f.Name, f, readOnly: false);
        }
        var signatures = new HashSet<string>();
        foreach (var mi in Target.GetMethods(Everything))
        {
            if (!own.Contains(mi.DeclaringType!) || mi.IsSpecialName || !Bindable(mi)) continue;
            if (seen.Contains(mi.Name)) continue;
            // A method hidden with 'new' appears once per declaring type; the most derived comes first.
            var sig = mi.Name + "(" + string.Join(",", mi.GetParameters().Select(p => p.ParameterType.FullName)) + ")" + mi.IsStatic;
            if (!signatures.Add(sig)) continue;
            AddMethod(mi.Name, mi);
        }
        if (IntIndexer() is { } indexer && own.Contains(indexer.DeclaringType!)) Indexer();
        return this;
    }

    /// <summary>
    /// Exports the integer indexer <c>this[int]</c>: scripts read and assign <c>obj[i]</c> with the
    /// CLR's 0-based index.
    /// </summary>
    public ClassBuilder<T> Indexer()
    {
        var p = IntIndexer() ?? throw new ArgumentException($"{Target.Name} has no public this[int] indexer");
        var q = Qualified("this[]");
        var g = InvokerCompiler.ForMethod(Translator, q, p.GetMethod!);
        var s = p.SetMethod is { IsPublic: true } set ? InvokerCompiler.ForMethod(Translator, q, set) : null;
        _registry.AddIndexer(Info, g, s);
        return this;
    }

    private PropertyInfo? IntIndexer() => Target.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .FirstOrDefault(p => p.GetIndexParameters() is [{ ParameterType: var t }] && t == typeof(int) && p.GetMethod is { IsPublic: true });

    private HashSet<Type> OwnTypes()
    {
        var set = new HashSet<Type>();
        var stop = Info.Base?.Type;
        for (var t = Target; t != null && t != typeof(object) && t != stop; t = t.BaseType) set.Add(t);
        return set;
    }

    private void AddMethod(string scriptName, MethodInfo mi)
    {
        _registry.AddFunction(Info, scriptName, InvokerCompiler.ForMethod(Translator, Qualified(scriptName), mi), constructor: false);
    }

    private void AddMember(string scriptName, MemberInfo member, bool readOnly)
    {
        var q = Qualified(scriptName);
        bool isStatic;
        bool writable;
        switch (member)
        {
            case PropertyInfo p:
                if (p.GetMethod is not { IsPublic: true }) throw new ArgumentException($"{q} has no public getter");
                isStatic = p.GetMethod.IsStatic;
                writable = p.SetMethod is { IsPublic: true };
                break;
            case FieldInfo f:
                isStatic = f.IsStatic;
                writable = !f.IsInitOnly && !f.IsLiteral;
                break;
            default:
                throw new ArgumentException("not a property or field: " + member);
        }
        var g = InvokerCompiler.ForGetter(Translator, q, member);
        var s = writable && !readOnly ? InvokerCompiler.ForSetter(Translator, q, member) : null;
        _registry.AddProperty(Info, scriptName, g, s, isStatic);
    }

    private static bool Bindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.DeclaringType == typeof(object)) return false;
        // Overrides of Equals, GetHashCode and ToString: scripts get those through __eq and __tostring.
        if (m is MethodInfo { IsVirtual: true } v && v.GetBaseDefinition().DeclaringType == typeof(object)) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        return m.GetParameters().All(p => BindableType(p.ParameterType) && !p.IsOut);
    }

    private static bool BindableType(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;
}
