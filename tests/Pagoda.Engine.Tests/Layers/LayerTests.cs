/*
 * Enforces the layer order of the engine in two ways, both ranking a layer by its index in Order.
 * The compiled check goes from FindUpwardUses through UsedTypes, which gathers the types of a
 * declaration and of its method bodies, with MemberTokens walking the IL and Add reducing each
 * type to plain definitions. The source checks find the checkout with RepoRoot and read namespace
 * lines, usings and the README as text. They complete each other: the compiled check ranks
 * namespaces, and the source check ties those to folders.
 */
using System.Reflection;
using System.Reflection.Emit;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Tests.Layers;

/// <summary>
/// The engine's folders are layers: a folder may use only the folders below it. The check reads
/// the compiled engine (signatures, base types, attributes, locals and every type, field and
/// method token in the IL), so a fully qualified name or a lambda cannot slip past it the way
/// it could past a look at the usings.
/// </summary>
public class LayerTests
{
    /// <summary>Bottom to top; the README's tour lists the same order.</summary>
    public static readonly string[] Order =
    [
        "Math", "Core", "Platform", "Assets", "Scenes", "Render", "Picking", "UI", "Gui", "Tween", "Web", "Audio", "Services",
        "Runtime", "Testing",
    ];

    private static readonly Assembly Engine = typeof(GameObject).Assembly;

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var upward = FindUpwardUses(Engine);
        Assert.True(upward.Count == 0, "upward uses between engine layers:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// FindUpwardUses skips types whose layer is not in Order, so without this test a new namespace
    /// would escape the check. A type directly in Pagoda.Engine yields an empty layer name and is
    /// reported as well.
    /// </summary>
    [Fact]
    public void Every_engine_namespace_is_a_known_layer()
    {
        var unknown = Engine.GetTypes()
            .Select(t => t.Namespace)
            .Where(ns => ns != null && ns.StartsWith("Pagoda.Engine", StringComparison.Ordinal))
            .Select(ns => LayerOf(ns!))
            .Where(l => Array.IndexOf(Order, l) < 0)
            .Distinct()
            .ToList();
        Assert.True(unknown.Count == 0, "namespaces outside the layer order: " + string.Join(", ", unknown));
    }

    /// <summary>The check reads namespaces; this keeps each file's namespace equal to its folder, so it reads folders.</summary>
    [Fact]
    public void Every_engine_file_declares_the_namespace_of_its_folder()
    {
        var src = Path.Combine(RepoRoot(), "src", "Pagoda.Engine");
        var wrong = new List<string>();
        foreach (var file in EngineSources(src))
        {
            var rel = Path.GetRelativePath(src, file);
            var folder = Path.GetDirectoryName(rel)!;
            // A file in UI/Text must contain the line "namespace Pagoda.Engine.UI.Text;". The
            // whole trimmed line is compared, so a block-style namespace does not match.
            var expected = "namespace " + (folder.Length == 0 ? "Pagoda.Engine" : "Pagoda.Engine." + folder.Replace(Path.DirectorySeparatorChar, '.')) + ";";
            if (!File.ReadLines(file).Any(l => l.Trim() == expected)) wrong.Add(rel);
        }
        Assert.True(wrong.Count == 0, "files whose namespace is not their folder: " + string.Join(", ", wrong));
    }

    /// <summary>The README's tour states the order a newcomer reads; it must be this one.</summary>
    [Fact]
    public void The_README_tour_gives_the_same_order()
    {
        // If no line starts this way the result is null and the comparison fails, so the tour
        // cannot vanish unnoticed.
        var line = File.ReadLines(Path.Combine(RepoRoot(), "README.md")).FirstOrDefault(l => l.StartsWith("Math → ", StringComparison.Ordinal));
        Assert.Equal(string.Join(" → ", Order), line);
    }

    /// <summary>The usings show a file's layer too: none may name a folder above the file's own (nor be global).</summary>
    [Fact]
    public void No_file_has_a_using_of_a_folder_above_its_own()
    {
        var src = Path.Combine(RepoRoot(), "src", "Pagoda.Engine");
        var upward = new List<string>();
        foreach (var file in EngineSources(src))
        {
            var rel = Path.GetRelativePath(src, file);
            // A file directly in the source root gives its own file name here, hence -1, and then
            // every engine using matched below is reported.
            var from = Array.IndexOf(Order, rel.Split(Path.DirectorySeparatorChar)[0]);
            foreach (var line in File.ReadLines(file))
            {
                var m = UsingLine.Match(line);
                if (!m.Success) continue;
                // Tested before the ranks because a global using is refused whatever layer it
                // names.
                if (m.Groups["global"].Success) { upward.Add($"{rel}: {line.Trim()} (global usings hide the layer)"); continue; }
                var to = Array.IndexOf(Order, m.Groups["layer"].Value);
                if (from < 0 || to > from) upward.Add($"{rel}: {line.Trim()}");
            }
        }
        Assert.True(upward.Count == 0, "usings of a layer above the file's own:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// Matches plain, static and alias usings and captures the first name after Pagoda.Engine, so
    /// "using V = Pagoda.Engine.Math.Vector3;" gives Math. A using of Pagoda.Engine alone has no
    /// layer and does not match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex UsingLine = new(
        @"^\s*(?<global>global\s+)?using\s+(static\s+)?(\w+\s*=\s*)?Pagoda\.Engine\.(?<layer>\w+)");

    /// <summary>
    /// Skips build output, but only where bin or obj is the first folder below src.
    /// </summary>
    private static IEnumerable<string> EngineSources(string src) =>
        Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetRelativePath(src, f).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"));

    /// <summary>The check itself: it must see a use that hides in a method body (a token in the IL), not only in a signature.</summary>
    [Fact]
    public void The_reader_sees_uses_inside_method_bodies()
    {
        var seen = UsedTypes(typeof(LayerTests).GetMethod(nameof(BodyOnlyUse), BindingFlags.NonPublic | BindingFlags.Static)!);
        Assert.Contains(typeof(Pagoda.Engine.Math.Vector3), seen);
        Assert.Contains(typeof(GameObject), seen);
    }

    /// <summary>
    /// Read through reflection rather than called. Its signature names only int, so Vector3 and
    /// GameObject can be found only through the body; keep them out of the signature or the test
    /// above proves nothing.
    /// </summary>
    private static int BodyOnlyUse() => new Pagoda.Engine.Math.Vector3(1, 2, 3).GetHashCode() + GameObject.Find("x")?.GetHashCode() ?? 0;

    /// <summary>
    /// Compares the layer of each type with the layers of the types it uses and returns one line
    /// per upward pair. The sorted set drops duplicates and keeps the report in a stable order.
    /// </summary>
    internal static List<string> FindUpwardUses(Assembly assembly)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var from = EngineLayer(type);
            if (from < 0) continue;
            foreach (var used in UsedTypes(type))
            {
                // Types of the platform and of other libraries have no layer here.
                if (used.Assembly != assembly) continue;
                var to = EngineLayer(used);
                // An unknown layer is -1 and so never counts as above; uses within the same layer
                // are allowed.
                if (to > from) found.Add($"{Order[from]} -> {Order[to]}: {Outer(type).FullName} uses {used.FullName}");
            }
        }
        return found.ToList();
    }

    /// <summary>
    /// Climbs to the outermost declaring type, so that nested types are ranked and reported under
    /// the type that contains them.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Gives the index in Order, or -1 for a type outside the engine's sub-namespaces or in one
    /// that Order does not list.
    /// </summary>
    private static int EngineLayer(Type t)
    {
        var ns = Outer(t).Namespace;
        if (ns == null || !ns.StartsWith("Pagoda.Engine.", StringComparison.Ordinal)) return -1;
        return Array.IndexOf(Order, LayerOf(ns));
    }

    /// <summary>
    /// Takes the first name after the engine prefix: "Pagoda.Engine.UI.Text" gives "UI", while
    /// "Pagoda.Engine" itself gives an empty string.
    /// </summary>
    private static string LayerOf(string ns)
    {
        var rest = ns.Length > "Pagoda.Engine.".Length ? ns["Pagoda.Engine.".Length..] : "";
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a type answers only for the members it declares
    /// itself.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type's declaration and code name: base, interfaces, attributes, members' signatures, locals, IL tokens.</summary>
    private static HashSet<Type> UsedTypes(Type type)
    {
        var seen = new HashSet<Type>();
        Add(seen, type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(seen, i);
        AddAttributes(seen, type.CustomAttributes);
        foreach (var g in type.IsGenericTypeDefinition ? type.GetGenericArguments() : Type.EmptyTypes)
            foreach (var c in g.GetGenericParameterConstraints()) Add(seen, c);
        foreach (var f in type.GetFields(Declared)) { Add(seen, f.FieldType); AddAttributes(seen, f.CustomAttributes); }
        foreach (var p in type.GetProperties(Declared)) { Add(seen, p.PropertyType); AddAttributes(seen, p.CustomAttributes); }
        foreach (var e in type.GetEvents(Declared)) Add(seen, e.EventHandlerType);
        // Property accessors come with the methods, and field initializers sit in the
        // constructors, so uses in either are read from their bodies.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            seen.UnionWith(UsedTypes(m));
        return seen;
    }

    private static HashSet<Type> UsedTypes(MethodBase method)
    {
        var seen = new HashSet<Type>();
        if (method is MethodInfo mi) Add(seen, mi.ReturnType);
        foreach (var p in method.GetParameters()) Add(seen, p.ParameterType);
        AddAttributes(seen, method.CustomAttributes);
        var body = method.GetMethodBody();
        // Abstract, interface and extern methods have no IL; their signature is all there is to
        // read.
        if (body == null) return seen;
        foreach (var local in body.LocalVariables) Add(seen, local.LocalType);
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) Add(seen, clause.CatchType);
        var il = body.GetILAsByteArray() ?? [];
        // Tokens in generic code can refer to type parameters of the class or the method;
        // ResolveMember needs both lists to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var token in MemberTokens(il))
        {
            MemberInfo? member;
            try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
            catch (ArgumentException) { continue; }
            switch (member)
            {
                case Type t: Add(seen, t); break;
                case FieldInfo f: Add(seen, f.DeclaringType); Add(seen, f.FieldType); break;
                case MethodBase m:
                    // A call counts as a use of the declaring type, the return type, the parameter
                    // types and any generic arguments, even where the source names none of them.
                    Add(seen, m.DeclaringType);
                    if (m is MethodInfo rm) Add(seen, rm.ReturnType);
                    foreach (var p in m.GetParameters()) Add(seen, p.ParameterType);
                    if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) Add(seen, a);
                    break;
            }
        }
        return seen;
    }

    private static void AddAttributes(HashSet<Type> seen, IEnumerable<CustomAttributeData> attributes)
    {
        foreach (var a in attributes)
        {
            Add(seen, a.AttributeType);
            // Catches types handed to an attribute as typeof(...), whether by constructor or by
            // named argument.
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                if (arg.Value is Type t) Add(seen, t);
        }
    }

    /// <summary>
    /// Reduces a type to the definitions it is built from; null and bare type parameters add
    /// nothing. Dictionary&lt;string, List&lt;Foo&gt;[]&gt; adds string, Foo, List&lt;&gt; and
    /// Dictionary&lt;,&gt;.
    /// </summary>
    private static void Add(HashSet<Type> seen, Type? t)
    {
        if (t == null || t.IsGenericParameter) return;
        // Arrays, by-reference types and pointers count as their element type.
        if (t.HasElementType) { Add(seen, t.GetElementType()); return; }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            foreach (var a in t.GetGenericArguments()) Add(seen, a);
            t = t.GetGenericTypeDefinition();
        }
        seen.Add(t);
    }

    /// <summary>
    /// Maps each opcode value to its operand kind, from which MemberTokens learns how many bytes to
    /// skip.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OpCodeOperands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens of the type, field and method operands in a method body.</summary>
    private static IEnumerable<int> MemberTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            // 0xFE introduces a two-byte opcode. OpCode.Value is a signed short, so the cast has
            // to wrap: FE 01 becomes -511, the key under which the table holds it.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[i++]));
            var operand = OpCodeOperands[code];
            // Each case must advance by the exact operand size, otherwise operand bytes would be
            // read as opcodes from there on.
            switch (operand)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count followed by that many four-byte targets: three targets
                // take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The remaining kinds, such as long branches, strings, 32-bit integers and floats,
                // take four bytes.
                default: i += 4; break;
            }
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Pagoda.sln, so the source tests
    /// must run from inside a checkout; elsewhere this throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Pagoda.sln not found above " + AppContext.BaseDirectory);
    }
}
