/*
 * Checks what two Lua states share when the same classes are bound into both. xUnit makes a new
 * instance for each test, so `_a` and `_b` start fresh, registered alike by Bound, and Dispose
 * closes them afterwards. Invokers outlive the state that first used them, which is why the test
 * of first calls binds a class of its own into fresh states and leaves the two fields alone. The
 * other tests compare the two registries or hand one managed object to both states.
 */
using Pagoda.Lua.Binding;
using Pagoda.Lua.Tests.Fixtures;

namespace Pagoda.Lua.Tests;

/// <summary>
/// The same classes bound into two states: the compiled member calls are shared, while objects,
/// callbacks and globals stay in the state that made them.
/// </summary>
public sealed class BindingReuseTests : IDisposable
{
    private readonly LuaState _a = Bound();
    private readonly LuaState _b = Bound();

    private static LuaState Bound()
    {
        var lua = new LuaState();
        var r = lua.Registry;
        r.AutoRegister<Animal>();
        r.AutoRegister<Dog>();
        r.Class<EventSource>("Events", module: "Game.Net")
            .Constructors()
            .Methods("Listen", "Raise", "Apply")
            .Properties("OnPing", "Transform")
            .Method("Tagged", (EventSource e, string s) => s + ":" + e.Listeners.Count);
        return lua;
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Theory]
    [InlineData(typeof(Animal), "Twice")]
    [InlineData(typeof(Animal), "Describe")]
    [InlineData(typeof(Animal), ClassRegistry.ConstructorName)]
    [InlineData(typeof(EventSource), "Raise")]
    public void A_second_state_reuses_the_compiled_calls(Type type, string name)
    {
        var first = _a.Registry.Find(type)!.Methods[name].Overloads;
        var second = _b.Registry.Find(type)!.Methods[name].Overloads;
        Assert.NotEmpty(first);
        // The invokers must be shared pair by pair, in the same overload order; the method groups
        // that hold them, compared next, belong to one state each.
        Assert.Equal(first.Select(o => o.Call), second.Select(o => o.Call));
        Assert.NotSame(_a.Registry.Find(type)!.Methods[name], _b.Registry.Find(type)!.Methods[name]);
    }

    /// <summary>Bound by this test alone, so no other test has compiled its members.</summary>
    public sealed class Counter
    {
        public int Value { get; set; }

        public int Add(int n, int times = 1) => Value += n * times;

        public string Describe() => "counter " + Value;
    }

    [Fact]
    public void Members_are_made_at_their_first_call_and_the_next_state_shares_them()
    {
        using var a = new LuaState();
        a.Registry.AutoRegister<Counter>();
        var methods = a.Registry.Find(typeof(Counter))!.Methods;
        Assert.All(methods.Values.SelectMany(g => g.Overloads), o => Assert.False(o.Call.IsStarted));

        // The signature read at registration checks the argument count before anything is built.
        Assert.Equal([5.0, false], a.DoString("local c = Counter.New() c:Add(2) c:Add(1, 3) return c.Value, (pcall(c.Add, c))"));
        // The script above ran Add twice (2, then 1 * 3, so Value is 5) but not Describe, so just
        // one of the two invokers may have started.
        var add = methods["Add"].Overloads.Single();
        Assert.True(add.Call.IsStarted);
        Assert.False(methods["Describe"].Overloads.Single().Call.IsStarted);

        // The compiled call takes over from the interpreted one and does the same.
        Assert.True(add.Call.WaitCompiled(TimeSpan.FromSeconds(30)));
        Assert.Equal([9.0], a.DoString("local c = Counter.New() c:Add(3, 3) return c.Value"));
        Assert.Same(add.Call.Get(), add.Invoker);

        using var b = new LuaState();
        b.Registry.AutoRegister<Counter>();
        var again = b.Registry.Find(typeof(Counter))!.Methods;
        // Binding the class again hands back the invoker that the first state started, so the
        // second state begins with Add already compiled.
        Assert.Same(add.Call, again["Add"].Overloads.Single().Call);
        Assert.Equal(["counter 4"], b.DoString("local c = Counter.New() c:Add(4) return c:Describe()"));
        // Describe was first called in the second state, yet the first state's overload shows it
        // as started: sharing works in both directions.
        Assert.True(methods["Describe"].Overloads.Single().Call.IsStarted);
    }

    [Fact]
    public void Objects_and_callbacks_stay_in_their_own_state()
    {
        var source = new EventSource();
        _a["ev"] = source;
        _a.DoString("""
            heard = {}
            ev:Listen(function(s) heard[#heard + 1] = "a " .. s end)
            ev.Transform = function(n) return n * 2 end
            kept = Animal.New("cat")
            """);
        Assert.Null(_b["kept"]);
        Assert.Null(_b["ev"]);
        // Checked before `_b` is given the object, since the next assignment makes its translator
        // track one.
        Assert.Equal(0, _b.Translator.ObjectCount);

        _b["ev"] = source;
        _b.DoString("""
            heard = {}
            ev:Listen(function(s) heard[#heard + 1] = "b " .. s end)
            ev.Transform = function(n) return n + 100 end
            """);
        source.Raise("x");
        // One Raise reaches the listeners of both states, and each writes to the `heard` table of
        // its own globals.
        Assert.Equal(["a x", 1.0, "b x", 1.0], [.. _a.DoString("return heard[1], #heard"), .. _b.DoString("return heard[1], #heard")]);
        // Transform is a single property of the shared object, so the later assignment wins: 5 +
        // 100 = 105, not 5 * 2 = 10.
        Assert.Equal(105, source.Apply(5));
        // Tagged counts the listeners on the managed object, one from each state, hence `t:2` on
        // both sides.
        Assert.Equal(["cat", "t:2", 2.0], _a.DoString("return kept.Name, ev:Tagged('t'), kept:Twice(1)"));
        Assert.Equal(["t:2", 4.0], _b.DoString("return ev:Tagged('t'), Animal.New('dog'):Twice(2)"));
    }
}
