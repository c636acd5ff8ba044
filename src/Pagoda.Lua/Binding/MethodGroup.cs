using Pagoda.Lua.Interop;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>Calls one compiled variant with the arguments on the stack; returns the result count.</summary>
internal delegate int LuaInvoker(ObjectTranslator t, nint L, int argc);

/// <summary>One variant of a script function: its compiled call and what arguments it accepts.</summary>
internal sealed class Overload
{
    private readonly LazyInvoker _lazy;
    private LuaInvoker? _invoker;

    public Overload(LazyInvoker invoker, ParamShape[] parameters, int min, string description, bool rest = false)
    {
        _lazy = invoker;
        Parameters = parameters;
        Min = min;
        Max = rest ? int.MaxValue : parameters.Length;
        HasRest = rest;
        Description = description;
        foreach (var p in parameters)
            if (p.Kind == ParamKind.Any) Generality++;
    }

    /// <summary>
    /// The call: interpreted from the first read until the compiled delegate is ready, then that
    /// one, kept here (once per process, shared by the states).
    /// </summary>
    public LuaInvoker Invoker => _invoker ?? Resolve();

    /// <summary>The shared invoker behind <see cref="Invoker"/>.</summary>
    public LazyInvoker Call => _lazy;

    private LuaInvoker Resolve()
    {
        var lazy = _lazy;
        if (lazy.IsCompiled) return _invoker = lazy.Get();
        return lazy.Get();
    }

    /// <summary>The Lua arguments in order (the instance first for instance methods).</summary>
    public ParamShape[] Parameters { get; }

    public int Min { get; }

    public int Max { get; }

    /// <summary>The last parameter takes all remaining arguments (a C# params array).</summary>
    public bool HasRest { get; }

    /// <summary>Number of parameters that take any value; variants with fewer are tried first.</summary>
    public int Generality { get; }

    public string Description { get; }

    /// <summary>The first parameter is the instance (a method called with ':').</summary>
    public bool IsInstance { get; init; }

    /// <summary>Names of the Lua arguments after the instance.</summary>
    public string[] ParameterNames { get; init; } = [];

    /// <summary>The CLR result type (void when there is none).</summary>
    public Type ReturnType { get; init; } = typeof(void);

    public bool Matches(ObjectTranslator t, nint L, int argc)
    {
        if (argc < Min || argc > Max) return false;
        int fixedCount = HasRest ? Parameters.Length - 1 : Parameters.Length;
        for (int i = 0; i < argc; i++)
        {
            var spec = Parameters[i < fixedCount ? i : Parameters.Length - 1];
            if (!spec.Accepts(t, L, i + 1)) return false;
        }
        return true;
    }
}

/// <summary>All variants registered under one script name of a class; picks one per call.</summary>
internal sealed class MethodGroup : NativeCallable
{
    private Overload[] _overloads = [];
    private readonly string _error;
    private readonly int _errorLevel;

    public override int ErrorLevel => _errorLevel;

    public MethodGroup(string owner, string name, bool constructor, int errorLevel = 1)
    {
        _errorLevel = errorLevel;
        Owner = owner;
        ScriptName = name;
        QualifiedName = owner + "." + name;
        _error = constructor ? "invalid arguments to ctor method: " + QualifiedName : "invalid arguments to method: " + QualifiedName;
    }

    public string Owner { get; }

    public string ScriptName { get; }

    public string QualifiedName { get; }

    public required ObjectTranslator Translator { get; init; }

    public override string Name => QualifiedName;

    public int Count => _overloads.Length;

    public IReadOnlyList<Overload> Overloads => _overloads;

    public void Add(Overload o)
    {
        // Stable order: fewer parameters first, then the more specific variants; a new variant
        // goes after those that rank the same.
        var old = _overloads;
        int at = old.Length;
        while (at > 0 && Ranks(o, old[at - 1]) < 0) at--;
        var next = new Overload[old.Length + 1];
        Array.Copy(old, next, at);
        next[at] = o;
        Array.Copy(old, at, next, at + 1, old.Length - at);
        _overloads = next;
    }

    private static int Ranks(Overload a, Overload b)
    {
        if (a.HasRest != b.HasRest) return a.HasRest ? 1 : -1;
        if (a.Parameters.Length != b.Parameters.Length) return a.Parameters.Length.CompareTo(b.Parameters.Length);
        return a.Generality.CompareTo(b.Generality);
    }

    public override int Invoke(nint L)
    {
        int argc = lua_gettop(L);
        var overloads = _overloads;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            if (argc < only.Min || argc > only.Max) throw new LuaException(_error);
            return only.Invoker(Translator, L, argc);
        }
        Overload? byCount = null;
        int countMatches = 0;
        foreach (var o in overloads)
        {
            if (argc < o.Min || argc > o.Max) continue;
            byCount ??= o;
            countMatches++;
        }
        if (countMatches == 1) return byCount!.Invoker(Translator, L, argc);
        if (countMatches > 1)
        {
            foreach (var o in overloads)
                if (o.Matches(Translator, L, argc)) return o.Invoker(Translator, L, argc);
        }
        throw new LuaException(_error);
    }
}
