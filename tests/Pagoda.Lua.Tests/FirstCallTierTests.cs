/*
 * Compares the ways a bound member can be called by running the same Lua snippets against closed
 * forms of one generic probe class. Bound registers the probe in a new state, Invokers collects
 * the lazy invokers behind its members, and RunAll turns each snippet's outcome into a line of
 * text. The main test must fix the tier of the invokers before it runs the snippets, then compares
 * the two lists. Two further tests cover an exception thrown on a reflected call and the change to
 * compiled calls after enough use. Since invokers are cached per member, each test uses its own
 * type arguments.
 */
using System.Reflection;
using Pagoda.Lua.Binding;

namespace Pagoda.Lua.Tests;

/// <summary>
/// A member's first calls go through reflection while its compiled invoker is made: scripts
/// must not be able to tell the two apart. The same snippets run against a class whose members
/// are held on the reflected calls and against an identical class whose members are compiled
/// up front; values, conversions and error texts must match.
/// </summary>
public sealed class FirstCallTierTests
{
    public enum Shade : byte { Light = 1, Dark = 2, Deep = 200 }

    public readonly record struct Vec2(double X, double Y);

    /// <summary>An unregistered struct: crosses as a userdata holding the boxed value.</summary>
    public readonly record struct Spot(int X, int Y);

    /// <summary>A struct exported as a class: its methods run on a copy of the value.</summary>
    public struct Cursor<TTag>
    {
        public int X;
        public int Y;

        public readonly int Sum() => X + Y;

        public void Move(int d) => X += d;

        public readonly int Doubled => 2 * X;
    }

    // One closed type per side, so each side has its own members and invokers.
    public sealed class Reflected;

    public sealed class Compiled;

    /// <summary>
    /// Kept apart for the exception test, which needs Fail still on its reflected call.
    /// </summary>
    public sealed class Thrown;

    /// <summary>
    /// Kept apart for the threshold test, because calls made by another test on the same members
    /// would count as well.
    /// </summary>
    public sealed class Often;

    public sealed class Probe<TTag>
    {
        public Probe() : this("probe") { }

        public Probe(string name, int level = 3)
        {
            Name = name;
            Level = level;
        }

        public string Name { get; set; }
        public int Level { get; set; }
        /// <summary>
        /// A float, so a script's 0.1 reads back as the nearest float and not as the double it
        /// wrote; both tiers have to narrow alike.
        /// </summary>
        public float Scale { get; set; } = 1.5f;
        public Shade Shade { get; set; } = Shade.Light;
        public bool On { get; set; }
        public int? Maybe { get; set; }
        public byte[]? Data { get; set; }
        public Probe<TTag>? Other { get; set; }
        public Vec2 Pos { get; set; }
        /// <summary>
        /// The largest ulong, 2^64 - 1, has no exact double, so reading it tests the rounding on
        /// the way to Lua.
        /// </summary>
        public ulong Big { get; set; } = ulong.MaxValue;
        public decimal Money { get; set; } = 2.5m;
        public char Letter { get; set; } = 'q';
        /// <summary>
        /// Statics belong to the closed type, so the two sides do not see each other's writes. They
        /// do last from one snippet to the next, which stays harmless because both sides run the
        /// snippets in the same order.
        /// </summary>
        public static int Count { get; set; }
        public int Broken => throw new InvalidOperationException("getter broke");

        public int Hits;
        /// <summary>
        /// Constants and the readonly field below can be read but get no setter; a snippet tries to
        /// assign Fixed and compares the error.
        /// </summary>
        public const int Max = 9;
        public const Shade Default = Shade.Dark;
        public static string Label = "probe";
        public readonly int Fixed = 7;

        /// <summary>
        /// Add(2, 0.25) gives 2 + (int)2.5 = 4: this cast cuts off, unlike the conversion of a
        /// script's number to an int parameter.
        /// </summary>
        public int Add(int a, double b) => a + (int)(b * 10);
        public static string Join(string sep, params object?[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));
        /// <summary>
        /// Sum(1, 2.7, 3) is expected to be 7, so 2.7 arrives as 3: numbers are rounded, not cut,
        /// on their way into an int.
        /// </summary>
        public static int Sum(params int[] xs) => xs.Sum();
        /// <summary>
        /// Writes out all its values, so the result shows which defaults were filled in: `p:Opt()`
        /// begins with `cat null Deep you`.
        /// </summary>
        public string Opt(int? n = null, Shade s = Shade.Deep, string who = "you", double w = 0.5) => $"{Name} {n?.ToString() ?? "null"} {s} {who} {w}";
        /// <summary>
        /// Names the CLR type a Lua value became when the parameter is a plain object and gives no
        /// hint.
        /// </summary>
        public static string Describe(object? o) => o == null ? "null" : o.GetType().Name + ":" + o;
        /// <summary>
        /// -1 keeps a null array apart from an empty one, which gives 0.
        /// </summary>
        public static int Len(byte[]? b) => b?.Length ?? -1;
        public static string Flag(bool b) => b ? "yes" : "no";
        public void Fail(string message) => throw new InvalidOperationException(message);
        public static Shade Next(Shade s) => (Shade)((int)s + 1);
        public static Vec2 Scaled(Vec2 v, float k) => new(v.X * k, v.Y * k);
        public static int Apply(Func<int, int> f, int x) => f(x);
        public static int[] Doubled(int[] xs) => xs.Select(x => x * 2).ToArray();
        public Probe<TTag> Self() => this;
        public bool Same(Probe<TTag>? other) => ReferenceEquals(this, other);
        /// <summary>
        /// This and the next two are called with numbers beyond or at the edge of their types, such
        /// as -1 for uint and 200 for sbyte. No result is pinned here; the tiers just have to
        /// agree.
        /// </summary>
        public static uint Unsigned(uint x) => x;
        public static sbyte Small(sbyte x) => x;
        public static long Wide(long x) => x;
        public static int? MaybeTwice(int? x) => x * 2;
        public static Spot MakeSpot(int x, int y) => new(x, y);
        public static int SpotSum(Spot s) => s.X + s.Y;
        public static Cursor<TTag> MakeCursor(int x, int y) => new() { X = x, Y = y };
        public static string Kinds(LuaTable? t, LuaFunction? f)
        {
            // The method disposes the Lua references it was given. `using` accepts null, so
            // `Kinds(nil, nil)` still returns `False False`.
            using (t) using (f) return $"{t != null} {f != null}";
        }
        public static float Half(float x) => x / 2;
        public static decimal Dec(decimal m) => m * 2;
        public static string Names(string[] xs) => string.Join("|", xs);

        /// <summary>
        /// Needed for the comparison: the default text would contain the type argument, Reflected
        /// or Compiled, and any snippet that prints a probe would differ between the sides.
        /// </summary>
        public override string ToString() => "Probe(" + Name + ")";
    }

    /// <summary>Members registered as delegates (lambdas), kept so the test finds their invokers.</summary>
    private static class Lambdas<TTag>
    {
        /// <summary>
        /// Sets the level to 0 where the class's own constructor defaults to 3, so a result shows
        /// which one was picked: New('a', 'b') gives name `ab` and level 0.
        /// </summary>
        public static readonly Func<string, string, Probe<TTag>> Make = (a, b) => new Probe<TTag>(a + b, 0);
        public static readonly Func<Probe<TTag>, string, string> Tagged = (p, s) => s + ":" + p.Name;
        public static readonly Func<int, int> Twice = x => x * 2;
        public static readonly Func<Probe<TTag>, string> Upper = p => p.Name.ToUpperInvariant();
        /// <summary>
        /// Lowers the case on writing, while the getter raises it, so assigning 'DOG' to Upper
        /// leaves Name as `dog` and proves that this delegate ran.
        /// </summary>
        public static readonly Action<Probe<TTag>, string> SetUpper = (p, v) => p.Name = v.ToLowerInvariant();

        /// <summary>
        /// Instance is true where the first parameter is the object the script calls on; Make and
        /// Twice have none. The flags must match how Bound registers each delegate.
        /// </summary>
        public static IEnumerable<(Delegate D, bool Instance)> All => [(Make, false), (Tagged, true), (Twice, false), (Upper, true), (SetUpper, true)];
    }

    private static LuaState Bound<TTag>()
    {
        var lua = new LuaState();
        var r = lua.Registry;
        // The writing and the reading delegate must use the same slot for each field, in the order
        // of the names: slot 0 is x, slot 1 is y.
        r.ValueType("Vec2", ["x", "y"], (in Vec2 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; }, f => new Vec2(f[0], f[1]));
        r.Enum<Shade>();
        r.AutoRegister<Cursor<TTag>>("Cursor");
        r.AutoRegister<Probe<TTag>>("Probe")
            .Constructor(Lambdas<TTag>.Make)
            .Method("Tagged", Lambdas<TTag>.Tagged)
            .StaticMethod("Twice", Lambdas<TTag>.Twice)
            .Property("Upper", Lambdas<TTag>.Upper, Lambdas<TTag>.SetUpper);
        return lua;
    }

    // Every invoker the registration made for the probe classes (the cache hands back the same ones).
    private static List<(string Member, LazyInvoker Invoker)> Invokers<TTag>(LuaState lua)
    {
        // DeclaredOnly leaves out members inherited from object.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var tr = lua.Translator;
        var list = new List<(string, LazyInvoker)>();
        foreach (var type in new[] { typeof(Probe<TTag>), typeof(Cursor<TTag>) })
        {
            foreach (var c in type.GetConstructors()) list.Add((c.ToString()!, InvokerCompiler.ForConstructor(tr, "", c).Call));
            // Property accessors are special names and are skipped, since the property loop takes
            // them. Overrides of object's methods, such as ToString, are skipped by way of their
            // base definition.
            foreach (var m in type.GetMethods(declared))
                if (!m.IsSpecialName && m.GetBaseDefinition().DeclaringType != typeof(object)) list.Add((m.Name, InvokerCompiler.ForMethod(tr, "", m).Call));
            foreach (var p in type.GetProperties(declared))
            {
                list.Add(("get " + p.Name, InvokerCompiler.ForGetter(tr, "", p).Call));
                // Properties without a public setter, Broken and Doubled, add a getter alone.
                if (p.SetMethod is { IsPublic: true }) list.Add(("set " + p.Name, InvokerCompiler.ForSetter(tr, "", p).Call));
            }
            foreach (var f in type.GetFields(declared))
            {
                list.Add(("get " + f.Name, InvokerCompiler.ForGetter(tr, "", f).Call));
                // Excludes readonly fields (Fixed) and constants (Max, Default), which cannot be
                // assigned.
                if (!f.IsInitOnly && !f.IsLiteral) list.Add(("set " + f.Name, InvokerCompiler.ForSetter(tr, "", f).Call));
            }
        }
        foreach (var (d, instance) in Lambdas<TTag>.All) list.Add((d.Method.Name, InvokerCompiler.ForDelegate(tr, "", d, instance).Call));
        return list;
    }

    // The snippets run with p = Probe.New('cat'); each result is shown as type:value, errors as their text.
    private static readonly string[] Snippets =
    [
        "return p.Name, p.Level, p.Scale, p.Shade, p.On, p.Maybe, p.Data, p.Other, p.Big, p.Money, p.Letter",
        "p.Level = 7.9 p.Scale = 0.1 p.Shade = 2 p.On = 1 p.Maybe = 4 return p.Level, p.Scale, p.Shade, p.On, p.Maybe",
        "p.Level = -2.5 p.Hits = 1e12 return p.Level, p.Hits",
        "p.Level = '12' return p.Level",
        "p.Maybe = 3 p.Maybe = nil p.On = nil return p.Maybe, p.On",
        "p.Data = 'a\\0b' return p.Data, #p.Data",
        "p.Other = p return p.Other == p, p:Same(p.Other), p:Same(nil)",
        "p.Other = 5",
        "p.Other = Probe.MakeSpot(1, 2)",
        "p.Name = {}",
        "p.Level = 'x'",
        "p.Level = nil",
        "p.Shade = 'x'",
        "p.Pos = { x = 1, y = 2 } local v = p.Pos return v.x, v.y",
        "p.Pos = 3",
        "p.Money = 1.25 p.Big = -1 return p.Money, p.Big",
        "p.Letter = 'x'",
        "return p.Hits, Probe.Max, Probe.Default, Probe.Label, p.Fixed",
        "p.Hits = 3 Probe.Label = 'L' Probe.Count = 2 return p.Hits, Probe.Label, Probe.Count",
        "p.Fixed = 1",
        "return p.Broken",
        "return p:Add(2, 0.25), p:Add(2.9, 1), p:Add('3', 1)",
        "return p:Add('x', 1)",
        "return p:Add(1)",
        "return Probe.Add(1, 2, 3)",
        "return p.Add(5, 1, 2)",
        "return Probe.Join('-', 1, 'a', true, nil, p), Probe.Join('-')",
        "return Probe.Sum(), Probe.Sum(1, 2.7, 3)",
        "return Probe.Sum(1, 'x')",
        "return p:Opt(), p:Opt(nil), p:Opt(4, 1), p:Opt(4.7, 2, 'me', 2)",
        "return p:Opt(4, nil)",
        "return Probe.Describe(nil), Probe.Describe(1), Probe.Describe('s'), Probe.Describe(true), Probe.Describe(p)",
        "return Probe.Len(nil), Probe.Len('abc')",
        "return Probe.Len(12)",
        "return Probe.Flag(false), Probe.Flag(nil), Probe.Flag(0)",
        "p:Fail('boom')",
        "return Probe.Next(1), Probe.Next(Probe.Default), Probe.Next(300)",
        "local v = Probe.Scaled({ x = 1, y = 2 }, 0.5) return v.x, v.y",
        "return Probe.Scaled(5, 1)",
        "return Probe.Apply(function(x) return x + 1 end, 4)",
        "return Probe.Apply(nil, 4)",
        "return Probe.Apply(4, 4)",
        "local a = Probe.Doubled({ 1, 2, 3 }) return #a, a[1], a[3]",
        "return Probe.Doubled('x')",
        "return Probe.Doubled({ 'x' })",
        "return p:Self() == p, rawequal(p:Self(), p)",
        "return Probe.Unsigned(-1), Probe.Unsigned(4294967296 + 5), Probe.Small(200), Probe.Small(-3.5), Probe.Wide(2^53)",
        "return Probe.MaybeTwice(nil), Probe.MaybeTwice(4)",
        "local s = Probe.MakeSpot(1, 2) return type(s), Probe.SpotSum(s), tostring(s)",
        "return Probe.SpotSum(p)",
        "return Probe.SpotSum(nil)",
        "local c = Probe.MakeCursor(2, 3) c:Move(5) c.X = 9 return c.X, c.Y, c:Sum(), c.Doubled",
        "return Cursor.Sum(p)",
        "return Probe.Kinds({}, function() end), Probe.Kinds(nil, nil)",
        "return Probe.Kinds(1)",
        "return Probe.Half(3), Probe.Dec(1.1)",
        "return Probe.Names({ 'a', 'b', 3 }), Probe.Names({})",
        "return Probe.Names({ 'a', {} })",
        "return p:Tagged('t'), Probe.Twice(21), p.Upper",
        "p.Upper = 'DOG' return p.Name",
        "return Probe.Twice('x')",
        "return p.Tagged(1, 't')",
        "local q, r, d = Probe.New('a', 'b'), Probe.New('z', 9.7), Probe.New() return q.Name, q.Level, r.Name, r.Level, d.Name, d.Level",
        "return Probe.New('a', true)",
    ];

    private static List<string> RunAll(LuaState lua)
    {
        // `select("#", ...)` counts the values, so nils in the middle or at the end are shown and
        // not lost. `pcall` turns a failure into `false` plus its text, so a failing snippet
        // yields a line like any other. Each snippet gets a new probe as `p`, and the chunk name
        // `snippet` gives both sides the same error position.
        lua.DoString("""
            local function show(...)
                local t = {}
                for i = 1, select("#", ...) do
                    local v = select(i, ...)
                    t[i] = type(v) .. ":" .. tostring(v)
                end
                return table.concat(t, ", ")
            end
            function run(code)
                local f = assert(loadstring("local p = ... " .. code, "snippet"))
                return show(pcall(f, Probe.New("cat")))
            end
            """);
        using var run = lua.GetFunction("run")!;
        // Select is lazy; ToList makes the snippets run here, while the Lua function is still
        // undisposed.
        return Snippets.Select(s => s + "  =>  " + run.Invoke<string, string>(s)).ToList();
    }

    [Fact]
    public void Reflected_first_calls_give_scripts_what_compiled_calls_give()
    {
        using var reflected = Bound<Reflected>();
        using var compiled = Bound<Compiled>();
        var first = Invokers<Reflected>(reflected);
        var made = Invokers<Compiled>(compiled);
        // Has to happen before the first snippet. Otherwise both sides would start on the same
        // default path and the comparison would show nothing.
        foreach (var (_, invoker) in first) invoker.Prepare(compiled: false);
        foreach (var (_, invoker) in made) invoker.Prepare(compiled: true);

        // Only char arguments (and native integers) are left to the interpreted expression.
        Assert.All(first, m => Assert.Equal(m.Member == "set Letter" ? "interpreted" : "reflected", m.Invoker.Tier));
        Assert.All(made, m => Assert.Equal("compiled", m.Invoker.Tier));

        var expected = RunAll(compiled);
        var actual = RunAll(reflected);
        Assert.Equal(expected, actual);
        // The table is not vacuous: values, conversions and errors of each kind are in it.
        Assert.Contains("p.Level = 'x'  =>  boolean:false, string:[string \"snippet\"]:1: bad argument #2 to 'Probe.Level' (number expected, got string)", actual);
        Assert.Contains("p:Fail('boom')  =>  boolean:false, string:[string \"snippet\"]:1: System.InvalidOperationException: boom", actual);
        Assert.Contains("return Probe.Sum(), Probe.Sum(1, 2.7, 3)  =>  boolean:true, number:0, number:7", actual);
        // Asked again after the run: had a member changed to its compiled call midway, the two
        // sides would have been comparing compiled calls with each other.
        Assert.All(first, m => Assert.NotEqual("compiled", m.Invoker.Tier));
    }

    [Fact]
    public void An_exception_thrown_by_the_member_reaches_the_caller_unwrapped()
    {
        using var lua = Bound<Thrown>();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Probe.New('x'):Fail('deep')"));
        // Reflection normally wraps what a method throws in a TargetInvocationException; the
        // caller must get the member's own exception instead.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("deep", e.InnerException!.Message);
        var fail = InvokerCompiler.ForMethod(lua.Translator, "", typeof(Probe<Thrown>).GetMethod(nameof(Probe<Thrown>.Fail))!).Call;
        // Confirms that the exception took the reflected path, without which the checks above
        // would say nothing about unwrapping.
        Assert.Equal("reflected", fail.Tier);
    }

    [Fact]
    public void A_member_called_often_is_compiled_and_the_compiled_call_takes_over()
    {
        using var lua = Bound<Often>();
        // Fetched by reflection from the cache, this is the same invoker the script's calls go
        // through, so its tier can be watched from here.
        var add = InvokerCompiler.ForMethod(lua.Translator, "", typeof(Probe<Often>).GetMethod(nameof(Probe<Often>.Add))!).Call;
        // Stops one call short of the threshold, so that the single call further down is the one
        // that reaches it.
        lua.DoString($"p = Probe.New('x') for i = 1, {LazyInvoker.CompileAfter - 1} do p:Add(1, 0) end");
        // Nothing asks for the compiled call before the threshold.
        Assert.Equal("reflected", add.Tier);
        lua.DoString("p:Add(1, 0)");
        // The compiled call is not ready at once when the threshold is reached, so the test polls
        // for up to 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => add.IsCompiled, TimeSpan.FromSeconds(30)));
        // 2 + (int)(1 * 10) = 12, the value the method must still give once compiled.
        Assert.Equal([12.0], lua.DoString("return p:Add(2, 1)"));
        Assert.Equal("compiled", add.Tier);
    }
}
