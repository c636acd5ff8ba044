using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Pagoda.Lua;

namespace Pagoda.Framework.Tests.Script;

/// <summary>
/// A test host with game scripts packed into script bundles the way the client finds them
/// (the packer adds the binding's prelude beside them), and a script host object started on demand.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    public ScriptHostFixture()
    {
        Host = new EngineTestHost();
        Pack = new PackFixture(Host);
    }

    public EngineTestHost Host { get; }
    public PackFixture Pack { get; }
    public LuaMgr? Mgr { get; private set; }
    public LuaState Lua => Mgr!.Lua!;

    public ScriptHostFixture Script(string assetPath, string source)
    {
        Pack.File(assetPath, source);
        return this;
    }

    /// <summary>Packs the scripts, adds the host to a scene object and runs the frames given (5 reach the listening stage).</summary>
    public LuaMgr Start(int frames = 5)
    {
        Pack.Pack();
        var go = new GameObject("GameRoot");
        Mgr = go.AddComponent<LuaMgr>();
        Host.Step(frames);
        return Mgr;
    }

    public object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    public void Dispose() => Host.Dispose();
}
