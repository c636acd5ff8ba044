/*
 * Exercises how a LuaState moves structs, objects and delegates between .NET and Lua, and whether
 * it lets go of them afterwards. xUnit builds a new instance for each test, so every test has its
 * own state and its own queue of posted work. Releases wait in that queue until CollectEverything
 * runs them. The lifetime tests collect once to settle the counts, note them as a baseline, create
 * many objects, collect again and expect the same counts back.
 */
using System.Runtime.CompilerServices;
using Pagoda.Lua.Tests.Fixtures;

namespace Pagoda.Lua.Tests;

public sealed class ValueAndLifetimeTests : IDisposable
{
    /// <summary>
    /// Locked on itself wherever it is filled or drained, because releases are added from the
    /// finalizer thread while the test thread takes them out.
    /// </summary>
    private readonly List<Action> _posted = new();
    private readonly LuaState _lua;

    public ValueAndLifetimeTests()
    {
        // Finalizers post releases from their own thread; the test plays the main thread.
        _lua = new LuaState(a => { lock (_posted) _posted.Add(a); });
        // The name list, the writer and the reader must keep one field order: index 0 is x, 1 is y
        // and 2 is z in all three. A swap in just one of them would mix up the components.
        _lua.Registry.ValueType("Vec3", ["x", "y", "z"],
            (in Vec3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vec3(f[0], f[1], f[2]));
        _lua.Registry.AutoRegister<Mover>();
        _lua.Registry.AutoRegister<Animal>();
        _lua.Registry.Class<EventSource>().Constructors().Properties("OnPing").Methods("Ping");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Registered_structs_cross_as_tables_both_ways()
    {
        var m = new Mover { Position = new Vec3(1, 2, 3) };
        _lua["m"] = m;
        // The table passed to Offset leaves out z. The expected moved.x of 1.5 and moved.z of 0.5
        // fit a missing field read as 0 with 0.5 added to each component. The last result is null
        // because no script has registered a metatable for Vec3 in this state.
        var r = _lua.DoString("""
            local p = m.Position
            local moved = m:Offset({ x = 1, y = 1 }, 0.5)
            m.Position = { x = 9, y = 8, z = 7 }
            return type(p), p.x, p.y, p.z, moved.x, moved.z, Mover.Origin.x, getmetatable(p)
            """);
        Assert.Equal(["table", 1.0, 2.0, 3.0, 1.5, 0.5, 0.0, null], r);
        Assert.Equal(new Vec3(9, 8, 7), m.Position);
        _lua.DoString("function echo(v) return v end");
        var back = _lua.GetFunction("echo")!.Invoke<Vec3, Vec3>(new Vec3(4, 5, 6));
        Assert.Equal(new Vec3(4, 5, 6), back);
        // A number cannot stand in for a struct table, so the assignment must surface as a script
        // error.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("m.Position = 5"));
    }

    [Fact]
    public void Value_tables_get_the_metatable_scripts_register()
    {
        _lua["m"] = new Mover { Position = new Vec3(1, 2, 2) };
        // The metatable is registered before m.Position is read, so the new table p already
        // carries it. With (1, 2, 2) the length is sqrt(1 + 4 + 4) = 3, and sum.z is 2 + 2 = 4.
        var r = _lua.DoString("""
            local Vec3 = {}
            Vec3.__index = Vec3
            Vec3.__add = function(a, b) return setmetatable({ x = a.x + b.x, y = a.y + b.y, z = a.z + b.z }, Vec3) end
            function Vec3:Length() return math.sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
            require("pagoda").SetValueMetatable("Vec3", Vec3)
            local p = m.Position
            local sum = p + p
            return p:Length(), sum.z, getmetatable(p) == Vec3, require("pagoda").GetValueMetatable("Vec3") == Vec3
            """);
        Assert.Equal([3.0, 4.0, true, true], r);
    }

    [Fact]
    public void Bound_calls_and_callbacks_work_inside_coroutines()
    {
        var ev = new EventSource();
        _lua["ev"] = ev;
        // The first resume runs up to the yield and hands out Twice(4) = 8. The second raises the
        // event inside the coroutine, which sets hits to 1, and returns the name.
        var r = _lua.DoString("""
            local co = coroutine.create(function()
                local a = Animal.New("co")
                ev.OnPing = function() hits = (hits or 0) + 1 end
                coroutine.yield(a:Twice(4))
                ev:Ping()
                return a.Name
            end)
            local _, first = coroutine.resume(co)
            local _, second = coroutine.resume(co)
            return first, second, hits
            """);
        Assert.Equal([8.0, "co", 1.0], r);
        // The coroutine has finished by now, yet the handler created inside it must still run when
        // .NET raises the event, taking the global hits from 1 to 2.
        ev.Ping();
        Assert.Equal(2.0, _lua["hits"]);
    }

    /// <summary>
    /// Repeats three times because each side can hold the other's garbage: a Lua collection may
    /// free the last hold on a .NET object, whose own finalizer then posts more work for the next
    /// round.
    /// </summary>
    private void CollectEverything()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Action[] work;
            // The queue is copied and cleared under the lock but run outside it, so an action may
            // post again without changing the list being walked.
            lock (_posted)
            {
                work = _posted.ToArray();
                _posted.Clear();
            }
            foreach (var a in work) a();
            _lua.FullGC();
        }
    }

    [Fact]
    public void Objects_crossing_into_lua_are_released_after_collection()
    {
        CollectEverything();
        int objects = _lua.Translator.ObjectCount;
        int cache = _lua.Translator.CountCacheEntries();
        int registry = _lua.CountRegistryEntries();

        _lua.DoString("function keep(o) last = o end");
        var keep = _lua.GetFunction("keep")!;
        // Each call overwrites the global last, so the previous object becomes garbage on the Lua
        // side at once.
        for (int i = 0; i < 50_000; i++) keep.Call(new Animal("n" + i));
        _lua.DoString("for i = 1, 50000 do last = Animal.New('lua') end last = nil");
        // The function handle is disposed before the final counts, since it was made after the
        // baseline was taken.
        keep.Dispose();
        // Shows that the load really raised the count. Without this, the equal counts below could
        // pass with nothing having crossed.
        Assert.True(_lua.Translator.ObjectCount > objects);

        CollectEverything();
        Assert.Equal(objects, _lua.Translator.ObjectCount);
        Assert.Equal(cache, _lua.Translator.CountCacheEntries());
        Assert.Equal(registry, _lua.CountRegistryEntries());
    }

    [Fact]
    public void Transient_pushes_make_fresh_userdata_outside_the_cache_and_are_released_after_collection()
    {
        CollectEverything();
        int objects = _lua.Translator.ObjectCount;
        int cache = _lua.Translator.CountCacheEntries();

        // Only the first argument is kept. rawequal compares the userdata themselves, while == can
        // go through a metamethod, so two userdata for one object give false and true.
        _lua.DoString("""
            kept = {}
            function take(a, b) kept[#kept + 1] = a; same, equal, name = rawequal(a, b), a == b, a.Name end
            """);
        var take = _lua.GetFunction("take")!;
        var rex = new Animal("rex");
        take.Call(new TransientObject(rex), new TransientObject(rex));
        Assert.Equal([false, true, "rex"], _lua.DoString("return same, equal, name"));
        // Boxed (through the untyped calls) it crosses the same way.
        take.Invoke(new TransientObject(rex), new TransientObject(rex));
        Assert.Equal([false, true, "rex"], _lua.DoString("return same, equal, name"));
        // An ordinary push of the same object still finds one userdata per object.
        take.Call(rex, rex);
        Assert.Equal([true, true], _lua.DoString("return same, equal"));
        // The one extra cache entry comes from the ordinary push of rex; the four transient pushes
        // before it added none.
        Assert.Equal(cache + 1, _lua.Translator.CountCacheEntries());

        for (int i = 0; i < 20_000; i++) take.Call(new TransientObject(new Animal("n" + i)), 0);
        Assert.Equal(cache + 1, _lua.Translator.CountCacheEntries());
        // Kept ones stay the objects they were.
        Assert.Equal(["n19999", "rex"], _lua.DoString("return kept[#kept].Name, kept[1].Name"));
        Assert.True(_lua.Translator.ObjectCount >= objects + 20_000);

        // The kept table holds the userdata and the handle holds the function, so both must go
        // before the counts can return to the baseline.
        _lua.DoString("kept = nil take = nil");
        take.Dispose();
        CollectEverything();
        Assert.Equal(objects, _lua.Translator.ObjectCount);
        Assert.Equal(cache, _lua.Translator.CountCacheEntries());
    }

    /// <summary>
    /// Kept out of line so that its temporaries end with its own stack frame and cannot hold the
    /// last delegate alive while the caller collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeDelegates(EventSource ev)
    {
        _lua["ev"] = ev;
        _lua.DoString("for i = 1, 10000 do ev.OnPing = function() return i end end ev = nil");
        ev.OnPing = null;
    }

    [Fact]
    public void Delegates_made_from_lua_functions_release_their_references()
    {
        CollectEverything();
        int refs = _lua.ReferenceCount;
        int registry = _lua.CountRegistryEntries();
        int objects = _lua.Translator.ObjectCount;

        MakeDelegates(new EventSource());
        Assert.True(_lua.ReferenceCount >= refs + 10_000 - 100);

        CollectEverything();
        Assert.Equal(refs, _lua.ReferenceCount);
        Assert.Equal(registry, _lua.CountRegistryEntries());
        Assert.Equal(objects, _lua.Translator.ObjectCount);
        // Nothing may have been posted since the last drain, so no release is still outstanding.
        Assert.Empty(_posted);
    }
}
