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

    /// <summary>Script names of the functions (methods, constructors) registered so far.</summary>
    public IReadOnlyCollection<string> MethodNames => Methods.Keys;

    /// <summary>Script names of the instance properties and fields registered so far.</summary>
    public IReadOnlyCollection<string> PropertyNames => Properties;

    public override string ToString() => FullName;
}
