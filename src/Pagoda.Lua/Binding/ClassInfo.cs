namespace Pagoda.Lua.Binding;

/// <summary>One exported class of a state: its script name, Lua tables and member groups.</summary>
public sealed class ClassInfo
{
    internal ClassInfo(Type type, string scriptName, string? module, ClassInfo? baseClass)
    {
        Type = type;
        ScriptName = scriptName;
        Module = module;
        Base = baseClass;
    }

    /// <summary>The CLR type.</summary>
    public Type Type { get; }

    /// <summary>The name scripts use ("UIPolygon").</summary>
    public string ScriptName { get; }

    /// <summary>The module table the class lives in ("UIUtil"), or null for a global.</summary>
    public string? Module { get; }

    /// <summary>Module and name joined ("UIUtil.UIPolygon").</summary>
    public string FullName => Module == null ? ScriptName : Module + "." + ScriptName;

    /// <summary>The exported base whose members instances inherit.</summary>
    public ClassInfo? Base { get; }

    internal int RecordRef { get; set; }
    internal int MetaRef { get; set; }
    internal int TableRef { get; set; }
    internal Dictionary<string, MethodGroup> Methods { get; } = new();
    internal HashSet<string> Properties { get; } = new();
    internal HashSet<string> StaticProperties { get; } = new();

    internal Dictionary<string, Type> PropertyTypes { get; } = new();
    internal Dictionary<string, Type> StaticPropertyTypes { get; } = new();
    internal HashSet<string> RawFunctions { get; } = new();
    internal Dictionary<string, Interop.NativeCallable> RawCallables { get; } = new();

    /// <summary>How instances cross as their bytes in a transient push, when the class has such a form.</summary>
    public InlineForm? Inline { get; internal set; }
    internal int InlineId { get; set; } = -1;
    internal int InlineMetaRef { get; set; }

    /// <summary>Scripts index instances with integers (<c>obj[i]</c>).</summary>
    public bool HasIndexer { get; internal set; }

    /// <summary>Script names of the class properties (read on the class table).</summary>
    public IReadOnlyCollection<string> StaticPropertyNames => StaticProperties;

    /// <summary>Functions written against the Lua stack: their arguments are not described.</summary>
    public IReadOnlyCollection<string> RawFunctionNames => RawFunctions;

    /// <summary>The CLR type of an instance property, or of a class property when <paramref name="isStatic"/>.</summary>
    public Type? PropertyType(string name, bool isStatic = false) =>
        (isStatic ? StaticPropertyTypes : PropertyTypes).GetValueOrDefault(name);

    /// <summary>The variants of the function <paramref name="name"/> (empty when there is none).</summary>
    public IReadOnlyList<ScriptSignature> Signatures(string name)
    {
        if (!Methods.TryGetValue(name, out var group)) return [];
        var list = new List<ScriptSignature>(group.Count);
        foreach (var o in group.Overloads)
        {
            int offset = o.IsInstance ? 1 : 0;
            int fixedCount = o.HasRest ? o.Parameters.Length - 1 : o.Parameters.Length;
            var ps = new ScriptParameter[o.Parameters.Length - offset];
            for (int i = 0; i < ps.Length; i++)
            {
                var name_ = i < o.ParameterNames.Length ? o.ParameterNames[i] : "arg" + (i + 1);
                ps[i] = new ScriptParameter(name_, o.Parameters[i + offset].Type, i + offset >= o.Min && i + offset < fixedCount);
            }
            list.Add(new ScriptSignature(ps, o.ReturnType, o.HasRest, o.IsInstance));
        }
        return list;
    }

    /// <summary>Script names of the functions (methods, constructors) registered so far.</summary>
    public IReadOnlyCollection<string> MethodNames => Methods.Keys;

    /// <summary>Script names of the instance properties and fields registered so far.</summary>
    public IReadOnlyCollection<string> PropertyNames => Properties;

    public override string ToString() => FullName;
}
