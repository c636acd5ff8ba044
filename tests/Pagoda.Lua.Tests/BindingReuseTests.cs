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
        Assert.Equal(first.Select(o => o.Invoker), second.Select(o => o.Invoker));
        Assert.NotSame(_a.Registry.Find(type)!.Methods[name], _b.Registry.Find(type)!.Methods[name]);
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
        Assert.Equal(0, _b.Translator.ObjectCount);

        _b["ev"] = source;
        _b.DoString("""
            heard = {}
            ev:Listen(function(s) heard[#heard + 1] = "b " .. s end)
            ev.Transform = function(n) return n + 100 end
            """);
        source.Raise("x");
        Assert.Equal(["a x", 1.0, "b x", 1.0], [.. _a.DoString("return heard[1], #heard"), .. _b.DoString("return heard[1], #heard")]);
        Assert.Equal(105, source.Apply(5));
        Assert.Equal(["cat", "t:2", 2.0], _a.DoString("return kept.Name, ev:Tagged('t'), kept:Twice(1)"));
        Assert.Equal(["t:2", 4.0], _b.DoString("return ev:Tagged('t'), Animal.New('dog'):Twice(2)"));
    }
}
