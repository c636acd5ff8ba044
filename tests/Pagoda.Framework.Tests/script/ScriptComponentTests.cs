/*
 * Checks how script tables are tied to engine objects and to animator states. The constructor
 * packs a Game script with small test classes and two state scripts, then starts the host; tests
 * attach classes through LuaComponent.Add or put a LuaStateMachineBehaviour on an animator state.
 * The script callbacks append to the global table log, and Log returns it in order, so most
 * assertions compare the exact sequence of calls.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Render;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

[Collection(NetEngineCollection.Name)]
public sealed class ScriptComponentTests : IDisposable
{
    /// <summary>
    /// Awake logs whether gameObject and transform were already set on the table when it ran. Say
    /// compares self with the global last through rawget, which bypasses any metatable on _G when
    /// last is undefined. NoNew lacks a constructor and BadNew has one that returns a number, the
    /// two ways in which Add can fail to get a table.
    /// </summary>
    private const string Classes = """
        log = {}
        local function class(name)
            local c = { name = name }
            c.__index = c
            function c:new() return setmetatable({}, self) end
            function c:Awake() log[#log + 1] = name .. ".Awake " .. tostring(self.gameObject ~= nil) .. " " .. tostring(self.transform == self.gameObject.Transform) end
            function c:OnEnable() log[#log + 1] = name .. ".OnEnable" end
            function c:OnDisable() log[#log + 1] = name .. ".OnDisable" end
            function c:Start() log[#log + 1] = name .. ".Start" end
            function c:OnDestroy() log[#log + 1] = name .. ".OnDestroy" end
            function c:OnSpawn() log[#log + 1] = name .. ".OnSpawn" end
            function c:OnDespawn() log[#log + 1] = name .. ".OnDespawn" end
            function c:OnAnimationEvent(e) log[#log + 1] = name .. ".anim " .. tostring(e) end
            function c:Say(a, b) log[#log + 1] = name .. ".Say " .. tostring(self == rawget(_G, "last")) .. " " .. a .. " " .. b end
            return c
        end
        Probe, Other, Third = class("Probe"), class("Other"), class("Third")
        NoNew = {}
        BadNew = { new = function() return 5 end }
        function Main() end
        """;

    /// <summary>
    /// loads counts how often the chunk itself runs. The script never assigns speed or title, so
    /// OnStateEnter can only log them if they were injected into the table beforehand.
    /// </summary>
    private const string Jump = """
        loads = (loads or 0) + 1
        local S = {}
        function S:OnStateEnter(animator, info, layer) log[#log + 1] = "enter " .. info.Name .. " " .. self.speed .. " " .. self.title .. " " .. layer end
        function S:OnStateUpdate(animator, info) log[#log + 1] = "update " .. info.Name end
        return S
        """;

    private readonly ScriptHostFixture _f = new();

    /// <summary>
    /// A behaviour names its script relative to Lua/UI and without extension: States/Jump finds
    /// Lua/UI/States/Jump.lua.
    /// </summary>
    public ScriptComponentTests()
    {
        _f.Script("Lua/FrameWork/Game.lua", Classes);
        _f.Script("Lua/UI/States/Jump.lua", Jump);
        _f.Script("Lua/UI/States/Empty.lua", "return 42");
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A dictionary made from a Lua table promises no order, so the entries are sorted by their
    /// numeric key, which arrives as a double.
    /// </summary>
    private string[] Log() => ((LuaTable)_f.Eval("log")!).ToDictionary().OrderBy(kv => (double)kv.Key).Select(kv => (string)kv.Value!).ToArray();

    private LuaTable Class(string name) => (LuaTable)_f.Lua[name]!;

    [Fact]
    public void Add_on_an_active_object_calls_Awake_and_OnEnable_once_then_Start_next_frame()
    {
        var go = new GameObject("Hero");
        var t = LuaComponent.Add(go, Class("Probe"));
        Assert.NotNull(t);
        // Awake and OnEnable have run by the time Add returns, with no frame in between; only
        // Start waits for a step. The two steps further down show that Start is not repeated.
        Assert.Equal(["Probe.Awake true true", "Probe.OnEnable"], Log());
        Assert.Same(go, t!["gameObject"]);
        Assert.True(go.GetComponent<LuaComponent>()!.IsAwaked);
        _f.Host.Step(2);
        Assert.Equal(["Probe.Awake true true", "Probe.OnEnable", "Probe.Start"], Log());
    }

    [Fact]
    public void Add_on_an_inactive_object_calls_only_Awake_until_it_is_activated()
    {
        var go = new GameObject("Hidden");
        go.SetActive(false);
        _f.Lua["go"] = go;
        _f.Lua.DoString("LuaComponent.Add(go, Probe)");
        _f.Host.Step();
        // Add calls Awake even though the object is inactive, and a passing frame brings neither
        // OnEnable nor Start until SetActive(true).
        Assert.Equal(["Probe.Awake true true"], Log());
        go.SetActive(true);
        _f.Host.Step();
        Assert.Equal(["Probe.Awake true true", "Probe.OnEnable", "Probe.Start"], Log());
    }

    [Fact]
    public void After_destruction_the_table_hears_nothing_and_Get_finds_nothing()
    {
        var go = new GameObject("Doomed");
        _f.Lua["go"] = go;
        _f.Lua.DoString("last = LuaComponent.Add(go, Probe)");
        _f.Host.Step();
        // The object is gone after the next step, with OnDisable ahead of OnDestroy. The go
        // reference can still be queried afterwards: it has no components left and Get answers
        // nil.
        EngineObject.Destroy(go);
        _f.Host.Step();
        var comp = go.GetComponents<LuaComponent>();
        Assert.Equal(["Probe.Awake true true", "Probe.OnEnable", "Probe.Start", "Probe.OnDisable", "Probe.OnDestroy"], Log());
        Assert.Null(_f.Lua.DoString("return LuaComponent.Get(go, Probe)")[0]);
        _f.Host.Step(2);
        Assert.Equal(5, Log().Length);
        Assert.Empty(comp);
    }

    [Fact]
    public void Get_finds_the_instance_of_each_class_and_null_for_another()
    {
        var go = new GameObject("Two");
        _f.Lua["go"] = go;
        // Two components sit on one object, so Get has to tell them apart by class. The class is
        // the metatable of its instance, and Third, which was never added, gives nil.
        var r = _f.Lua.DoString("""
            local p = LuaComponent.Add(go, Probe)
            local o = LuaComponent.Add(go, Other)
            return LuaComponent.Get(go, Probe) == p, LuaComponent.Get(go, Other) == o, LuaComponent.Get(go, Third), getmetatable(p) == Probe
            """);
        Assert.Equal([true, true, null, true], r);
        Assert.Equal(2, go.GetComponents<LuaComponent>().Length);
    }

    [Theory]
    [InlineData("NoNew")]
    [InlineData("BadNew")]
    public void A_class_without_a_table_making_new_attaches_nothing(string cls)
    {
        var go = new GameObject("None");
        // Add returns null and must also leave no empty component behind on the object.
        Assert.Null(LuaComponent.Add(go, Class(cls)));
        Assert.Empty(go.GetComponents<LuaComponent>());
    }

    [Fact]
    public void Named_calls_spawn_and_animation_events_reach_the_table()
    {
        var go = new GameObject("Calls");
        _f.Lua["go"] = go;
        // The arguments are passed on as given, so last has to be handed over explicitly to become
        // self inside Say.
        _f.Lua.DoString("last = LuaComponent.Add(go, Probe) go:GetComponent('LuaComponent'):CallCompLuaFunc('Say', last, 'a', 'b')");
        var c = go.GetComponent<LuaComponent>()!;
        // Say joins two values after self, so with x alone it can't complete an entry. Neither
        // this call nor the one to Missing may throw or add to the log.
        c.CallCompLuaFuncPass("Say", "x");
        c.CallCompLuaFunc("Missing", 1);
        c.OnSpawn();
        c.OnDespawn();
        c.OnAnimationEvent("hit");
        Assert.Equal(["Probe.Awake true true", "Probe.OnEnable", "Probe.Say true a b", "Probe.OnSpawn", "Probe.OnDespawn", "Probe.anim hit"], Log());
    }

    [Fact]
    public void A_component_attached_without_Add_forwards_nothing()
    {
        var go = new GameObject("Plain");
        go.AddComponent<LuaComponent>();
        _f.Host.Step();
        // Destroying the component also takes it through its closing callbacks, which must do
        // nothing without a table.
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Log());
    }

    [Fact]
    public void A_state_behaviour_loads_its_script_once_with_the_injected_values_in_place()
    {
        var go = new GameObject("Animated");
        var animator = go.AddComponent<Animator>();
        var behaviour = new LuaStateMachineBehaviour
        {
            script = "States/Jump",
            injections = new GenericList
            {
                itemList = [new TypeItem("speed", 0, 1), new TypeItem("title", 1, 0)],
                intList = [5, 8],
                stringList = ["Go"],
            },
        };
        animator.AddState("Idle");
        animator.AddState("Jump").Behaviours.Add(behaviour);
        _f.Host.Step();
        animator.Play("Jump");
        _f.Host.Step();
        animator.Play("Idle");
        // Play enters the state at once, so the second enter is logged without another step.
        // Coming back to Jump reuses the loaded table, hence loads stays 1.
        animator.Play("Jump");
        Assert.Equal(1.0, _f.Eval("loads"));
        Assert.Equal(["enter Jump 8 Go 0", "update Jump", "enter Jump 8 Go 0"], Log());
    }

    [Fact]
    public void A_state_script_that_returns_no_table_stays_inert()
    {
        var b = new LuaStateMachineBehaviour { script = "States/Empty" };
        var go = new GameObject("Inert");
        var animator = go.AddComponent<Animator>();
        animator.AddState("S").Behaviours.Add(b);
        _f.Host.Step(3);
        // The script returns 42, so there is no table to take functions from, and the frames
        // before this ran the state without an error.
        Assert.Null(b.luaTable);
        Assert.Null(b.enterLuaFunc);
        Assert.Empty(Log());
    }
}
