using System.Reflection;

namespace Pagoda.Lua.Binding;

/// <summary>
/// What <see cref="ClassBuilder{T}"/> does, in one body for every class: the generic builder
/// only forwards, so a builder over a value type costs a few tiny methods at start-up instead
/// of its own copy of all of this.
/// </summary>
internal sealed class ClassMembers
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private readonly ClassRegistry _registry;

    internal ClassMembers(ClassRegistry registry, ClassInfo info)
    {
        _registry = registry;
        Info = info;
    }

    public ClassInfo Info { get; }

    // The described type: T itself, or any type (static classes too) when T is object.
    private Type Target => Info.Type;

    private ObjectTranslator Translator => _registry.Translator;

    private string Qualified(string name) => Info.FullName + "." + name;

    /// <summary>Adds a constructor variant (<c>Class.New(...)</c>) from a factory delegate, e.g. <c>(string s) =&gt; new T(s)</c>.</summary>
    public void Constructor(Delegate factory)
    {
        var name = ClassRegistry.ConstructorName;
        _registry.AddFunction(Info, name, InvokerCompiler.ForDelegate(Translator, Qualified(name), factory, instance: false), constructor: true);
    }

    /// <summary>Adds every public constructor of <typeparamref name="T"/> as <c>New</c>.</summary>
    public void Constructors()
    {
        if (Target.IsAbstract) return;
        var name = ClassRegistry.ConstructorName;
        foreach (var ci in Target.GetConstructors())
        {
            if (!Bindable(ci)) continue;
            _registry.AddFunction(Info, name, InvokerCompiler.ForConstructor(Translator, Qualified(name), ci), constructor: true);
        }
    }

    /// <summary>An instance function scripts call with ':'; the delegate's first parameter is the instance.</summary>
    public void Method(string scriptName, Delegate fn)
    {
        _registry.AddFunction(Info, scriptName, InvokerCompiler.ForDelegate(Translator, Qualified(scriptName), fn, instance: true), constructor: false);
    }

    /// <summary>A class function scripts call with '.'; all the delegate's parameters are Lua arguments.</summary>
    public void StaticMethod(string scriptName, Delegate fn)
    {
        _registry.AddFunction(Info, scriptName, InvokerCompiler.ForDelegate(Translator, Qualified(scriptName), fn, instance: false), constructor: false);
    }

    /// <summary>
    /// A function written against the stack (arguments from 1, the instance first when called with ':'),
    /// for members that want to read strings as bytes without copies or return several values.
    /// </summary>
    public void RawMethod(string scriptName, LuaCFunction fn)
    {
        _registry.AddRawFunction(Info, scriptName, fn);
    }

    /// <summary>
    /// Lets instances cross as their bytes in a transient push (see <see cref="InlineForm"/>);
    /// after the methods it names are registered.
    /// </summary>
    public void Inline(InlineForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        _registry.SetInline(Info, form);
    }

    /// <summary>A metamethod of the instances ("__len", "__add", "__call"...); the delegate's first parameter is the instance.</summary>
    public void MetaMethod(string metaName, Delegate fn)
    {
        _registry.SetMetaMethod(Info, metaName, InvokerCompiler.ForDelegate(Translator, Qualified(metaName), fn, instance: true), null);
    }

    /// <summary>A metamethod written against the stack.</summary>
    public void RawMetaMethod(string metaName, LuaCFunction fn)
    {
        _registry.SetMetaMethod(Info, metaName, null, fn);
    }

    /// <summary>Every public overload (static and instance) of the CLR method <paramref name="clrName"/>, under <paramref name="scriptName"/>.</summary>
    public void Method(string scriptName, string clrName)
    {
        var found = false;
        foreach (var mi in Target.GetMethods(Everything))
        {
            if (mi.Name != clrName || !Bindable(mi)) continue;
            AddMethod(scriptName, mi);
            found = true;
        }
        if (!found) throw new ArgumentException($"{Target.Name} has no bindable public method {clrName}");
    }

    /// <summary>Methods by CLR name, each exported under the same name.</summary>
    public void Methods(params string[] names)
    {
        foreach (var n in names) Method(n, n);
    }

    /// <summary>A property or field by CLR name; read-only when it has no public setter or when asked.</summary>
    public void Property(string scriptName, string? clrName = null, bool readOnly = false)
    {
        var member = (MemberInfo?)Target.GetProperty(clrName ?? scriptName, Everything)
            ?? Target.GetField(clrName ?? scriptName, Everything)
            ?? throw new ArgumentException($"{Target.Name} has no public property or field {clrName ?? scriptName}");
        AddMember(scriptName, member, readOnly);
    }

    /// <summary>Properties or fields by CLR name, each under the same name.</summary>
    public void Properties(params string[] names)
    {
        foreach (var n in names) Property(n);
    }

    /// <summary>Same as <see cref="Property(string, string?, bool)"/>, for fields.</summary>
    public void Field(string scriptName, string? clrName = null, bool readOnly = false) => Property(scriptName, clrName, readOnly);

    /// <summary>
    /// Every public method, property and field declared between the class and its exported
    /// base (the builder adds the constructors first); members Lua cannot call are left out.
    /// </summary>
    public void AllMembers()
    {
        var own = OwnTypes();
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
    }

    /// <summary>
    /// Exports the integer indexer <c>this[int]</c>: scripts read and assign <c>obj[i]</c> with the
    /// CLR's 0-based index.
    /// </summary>
    public void Indexer()
    {
        var p = IntIndexer() ?? throw new ArgumentException($"{Target.Name} has no public this[int] indexer");
        var q = Qualified("this[]");
        var g = InvokerCompiler.ForMethod(Translator, q, p.GetMethod!);
        var s = p.SetMethod is { IsPublic: true } set ? InvokerCompiler.ForMethod(Translator, q, set) : null;
        _registry.AddIndexer(Info, g, s);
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
