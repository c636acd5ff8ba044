/*
 * Drives SkeletonGraphic through a bare LuaState, with no script host or packed content. The
 * constructor binds the classes, starts the state and creates a "hero" object with two clips,
 * which the script then finds by name. The script keeps skel and done as globals so that later
 * snippets can read them after the host has stepped.
 */
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>A script plays clips on a skeleton graphic and hears their completion, on the real LuaJIT.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class SkeletonScriptTests : IDisposable
{
    private readonly EngineTestHost _host = new(1280, 720);
    private readonly LuaState _lua = new();

    public SkeletonScriptTests()
    {
        LuaBinder.Bind(_lua);
        _lua.Start();
        var go = new GameObject("hero", typeof(RectTransform));
        go.AddComponent<SkeletonGraphic>().SkeletonData = SkeletonData.Parse(Encoding.UTF8.GetBytes("""
            { "bones": [ { "name": "root" } ], "parts": [ { "name": "body", "bone": "root", "size": [10, 10] } ],
              "clips": { "attack1": { "duration": 0.5, "bones": { "root": { "rotate": [[0, 0], [0.5, 90]] } } },
                         "run": { "duration": 0.4, "bones": { "root": { "x": [[0, 0], [0.4, 2]] } } } } }
            """), "hero");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_script_starts_a_clip_and_its_completion_handler_switches_to_another()
    {
        var r = _lua.DoString("""
            skel = GameObject.Find("hero"):GetComponent("SkeletonGraphic")
            done = {}
            local e = skel.AnimationState:SetAnimation(0, "attack1", false)
            e:AddComplete(function(x)
                done[#done + 1] = x.Animation .. "@" .. x.CompletedLoops
                skel.AnimationState:SetAnimation(0, "run", true)
            end)
            return e.Animation, e.Duration, skel.SkeletonData:ClipDuration("run"), skel.SkeletonData:HasClip("fly")
            """);
        // Rounding to three decimals hides single-precision noise: 0.4 held as a float widens to
        // about 0.400000006.
        Assert.Equal(["attack1", 0.5, 0.4, false], r.Select(v => v is double d ? Math.Round(d, 3) : v).ToArray());
        // Five steps of 0.1 reach the 0.5 length of attack1, so it completes once and its handler
        // starts "run".
        _host.Step(5, 0.1f);
        Assert.Equal(["attack1@1", "run"], _lua.DoString("return done[1], skel.AnimationState:GetCurrent(0).Animation"));
        // The handler belongs to the attack1 entry, so the new clip adds nothing to done.
        Assert.Null(_lua.DoString("return done[2]")[0]);
    }
}
