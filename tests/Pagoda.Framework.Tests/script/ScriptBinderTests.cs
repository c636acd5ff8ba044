/*
 * Binds the exported classes into two script states in one process and checks that globals, object
 * handles and garbage collection stay separate while both work on the same engine object. Each
 * state is bound before it is started, and both are disposed before the engine host.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>The bind step run into two fresh states: each works on its own, nothing crosses.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class ScriptBinderTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LuaState _a = new();
    private readonly LuaState _b = new();

    public ScriptBinderTests()
    {
        foreach (var state in (LuaState[])[_a, _b])
        {
            LuaBinder.Bind(state);
            state.Start();
        }
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Two_bound_states_are_working_and_independent()
    {
        Assert.Equal(_a.Registry.Classes.Select(c => c.FullName).Order(), _b.Registry.Classes.Select(c => c.FullName).Order());
        _a.DoString("""
            go = GameObject.New("from a")
            go.transform.LocalPosition = Vector3.New(1, 2, 3)
            """);
        Assert.Null(_b["go"]);
        // Handles are counted per state: the object made in _a adds nothing to the translator of
        // _b until it is assigned there.
        Assert.Equal(0, _b.Translator.ObjectCount);
        var go = GameObject.Find("from a")!;
        Assert.Equal(2f, go.Transform.LocalPosition.y);

        _b["go"] = go;
        Assert.Equal(["from a", 2.0], _b.DoString("return go.Name, go.transform.LocalPosition.y"));
        Assert.Equal("from b", _b.DoString("go.Name = 'from b' return go.Name")[0]);
        Assert.Equal("from b", _a.DoString("return go.Name")[0]);
        // Collecting the handle in _b must leave the one in _a intact, although both stand for the
        // same object.
        _b.DoString("go = nil collectgarbage()");
        Assert.Same(go, _a["go"]);
        Assert.Equal([4.0, 4.0], [_a.DoString("return Vector4.New(1, 2, 3, 4).w")[0], _b.DoString("return Vector4.New(1, 2, 3, 4).w")[0]]);
    }
}
