using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Framework.Tests.Script;
using Pagoda.Lua;

namespace Pagoda.Framework.Tests.Effects;

/// <summary>
/// Sprite-sheet clips stepped at 0.05 s a frame (so a 0.1 s clip frame lasts exactly two):
/// frame timing, loop, follow-up clip, restart, draw order by height, and the frame callback
/// into scripts on the real LuaJIT.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class SliceAnimationTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    private static Sprite[] Frames(string clip, int n)
    {
        var tex = new Texture2D(4, 4);
        return Enumerable.Range(0, n).Select(i => { var s = Sprite.Create(tex); s.Name = clip + i; return s; }).ToArray();
    }

    private static AnimationAssets Clip(string name, int frames, bool loop, string next = "", SetEvent? ev = null) =>
        new() { AniamtoinName = name, UISpriteList = Frames(name, frames), Speed = 0.1f, Loop = loop, nextAnimatoinName = next, Event = ev };

    private static SliceAnimation Animated(string name, params AnimationAssets[] clips)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SliceAnimation>();
        anim.AnimationEditor.AddRange(clips);
        return anim;
    }

    // The sprite shown after each of the frames, by name.
    private static List<string> Shown(EngineTestHost host, SliceAnimation anim, int frames)
    {
        var r = anim.GetComponent<SpriteRenderer>()!;
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, Dt);
            seen.Add(r.Sprite?.Name ?? "-");
        }
        return seen;
    }

    private EngineTestHost Host()
    {
        var h = new EngineTestHost();
        _owned.Add(h);
        return h;
    }

    public static TheoryData<string, string> Playing => new()
    {
        // 4 frames at 0.1 s, looping: each frame two steps, then frame 0 again without a gap.
        { "loop", "run0 run0 run1 run1 run2 run2 run3 run3 run0 run0 run1 run1" },
        // Not looping: the last frame stays.
        { "once", "run0 run0 run1 run1 run2 run2 run3 run3 run3 run3 run3 run3" },
        // Follow-up "idle" after one pass; the first clip no longer loops.
        { "next", "run0 run0 run1 run1 run2 run2 run3 run3 idle0 idle0 idle1 idle1" },
        // An unknown name restarts the current clip from frame 0 (asked after the fifth step; shown at once).
        { "unknown", "run0 run0 run1 run1 run2 | run0 | run0 run1 run1 run2 run2 run3 run3" },
    };

    [Theory]
    [MemberData(nameof(Playing))]
    public void Clips_show_each_frame_for_its_interval_then_loop_hold_or_follow(string mode, string expected)
    {
        var host = Host();
        var anim = Animated("Slice", Clip("run", 4, loop: mode is "loop" or "next" or "unknown", next: mode == "next" ? "idle" : ""), Clip("idle", 2, loop: true));
        var seen = Shown(host, anim, mode == "unknown" ? 5 : 12);
        if (mode == "unknown")
        {
            anim.PlayAnimationName("no such clip");
            seen.AddRange(["|", anim.GetComponent<SpriteRenderer>()!.Sprite!.Name, "|"]);
            seen.AddRange(Shown(host, anim, 7));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        if (mode == "next")
        {
            Assert.Equal("idle", anim.GetPlayAnimationName());
            Assert.False(anim.AnimationEditor[0].Loop);
        }
    }

    public static TheoryData<string, string> EmptyClips => new()
    {
        // A looping clip without frames waits a frame per pass instead of restarting itself at once.
        { "loop", "- - - -" },
        // An empty clip still hands over to its follow-up, a frame later.
        { "next", "- idle0 idle0 idle1" },
        // Two empty clips naming each other as follow-up take turns, a frame apiece.
        { "pair", "- - - -" },
    };

    [Theory]
    [MemberData(nameof(EmptyClips))]
    public void A_clip_without_frames_never_restarts_within_the_frame(string mode, string expected)
    {
        var host = Host();
        var clips = mode switch
        {
            "loop" => new[] { Clip("run", 0, loop: true) },
            "next" => [Clip("intro", 0, loop: true, next: "idle"), Clip("idle", 2, loop: true)],
            _ => [Clip("a", 0, loop: true, next: "b"), Clip("b", 0, loop: true, next: "a")],
        };
        var anim = Animated("Slice", clips);
        Assert.Equal(expected, string.Join(" ", Shown(host, anim, 4)));
        if (mode == "next") Assert.Equal("idle", anim.GetPlayAnimationName());
    }

    [Fact]
    public void Playing_a_named_clip_switches_at_once_and_stops_the_one_before()
    {
        var host = Host();
        var anim = Animated("Slice", Clip("run", 4, loop: true), Clip("idle", 3, loop: true));
        Shown(host, anim, 3);
        anim.PlayAnimationName("idle");
        Assert.Equal("idle0", anim.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("idle0 idle1 idle1 idle2 idle2 idle0 idle0", string.Join(" ", Shown(host, anim, 7)));
    }

    [Fact]
    public void A_clip_asked_for_before_the_start_leaves_one_clip_task_running()
    {
        var host = Host();
        var idle = Clip("idle", 3, loop: true);
        idle.Speed = 0.05f;
        var anim = Animated("Slice", Clip("run", 4, loop: true), idle);
        anim.PlayAnimationName("idle");
        // The start makes the first clip current; the task begun before it does not run beside it.
        Assert.Equal("run0 run0 run1 run1 run2 run2 run3 run3 run0", string.Join(" ", Shown(host, anim, 9)));
    }

    public static TheoryData<float, int> Heights => new() { { 100f, 540 }, { -30.7f, 670 }, { 0f, 640 }, { 0.9f, 640 }, { -0.9f, 640 }, { 639.5f, 1 } };

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_draw_order_follows_the_local_height(float y, int order)
    {
        var host = Host();
        var anim = Animated("Slice", Clip("run", 2, loop: true));
        anim.rendering = new AnimationRendering { update = true, time = 0.1f };
        anim.Transform.LocalPosition = new Vector3(3, y, 0);
        var r = anim.GetComponent<SpriteRenderer>()!;
        host.Step(2, Dt);
        // The first update comes one interval after the start.
        Assert.Equal(0, r.SortingOrder);
        host.Step(1, Dt);
        Assert.Equal(order, r.SortingOrder);
        Assert.Equal(order, SliceAnimation.SortingOrderAt(y));
    }

    [Fact]
    public void Without_authored_clips_the_clip_set_as_playing_is_played_and_without_either_it_says_so()
    {
        var host = Host();
        var anim = Animated("Slice");
        anim.playAnimatoin = Clip("solo", 2, loop: true);
        Assert.Equal("solo0 solo0 solo1 solo1 solo0", string.Join(" ", Shown(host, anim, 5)));
        Animated("Empty");
        host.Step(1, Dt);
        Assert.True(host.Logged("SliceAnimation on 'Empty' has no clip to play."));
    }

    [Fact]
    public void Copies_of_a_template_change_only_their_own_clips()
    {
        var host = Host();
        var anim = Animated("Slice", Clip("run", 2, loop: true, next: "idle"), Clip("idle", 2, loop: true));
        anim.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(anim.GameObject).GetComponent<SliceAnimation>()!;
        copy.GameObject.SetActive(true);
        Shown(host, copy, 6);
        Assert.Equal("idle", copy.GetPlayAnimationName());
        Assert.False(copy.AnimationEditor[0].Loop);
        // The template's record still loops.
        Assert.True(anim.AnimationEditor[0].Loop);
    }

    [Fact]
    public void Deactivating_the_object_ends_both_tasks_for_good()
    {
        var host = Host();
        var anim = Animated("Slice", Clip("run", 4, loop: true));
        anim.rendering = new AnimationRendering { update = true, time = 0.1f };
        var r = anim.GetComponent<SpriteRenderer>()!;
        host.Step(3, Dt);
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        anim.Transform.LocalPosition = new Vector3(0, 100, 0);
        Assert.Equal("run1 run1 run1 run1", string.Join(" ", Shown(host, anim, 4)));
        Assert.Equal(640, r.SortingOrder);
    }

    // The callback runs a script function on the real LuaJIT; the script reads which sprite is on screen.
    private const string Scripts = """
        Fx = { seen = {} }
        function Fx.OnFrame()
            Fx.seen[#Fx.seen + 1] = GameObject.Find("Slice"):GetComponent("SpriteRenderer").Sprite.Name
        end
        function Fx.Boom() error("boom at the frame") end
        function Main() end
        """;

    private (ScriptHostFixture F, SliceAnimation Anim) Scripted(AnimationAssets clip)
    {
        var f = new ScriptHostFixture().Script("Lua/FrameWork/Game.lua", Scripts);
        _owned.Add(f);
        f.Start();
        return (f, Animated("Slice", clip));
    }

    public static TheoryData<bool, int, string> Callbacks => new()
    {
        // One-shot at frame 2: once, when frame 2 is first shown; later passes do not call it.
        { false, 2, "run2" },
        // Kept: once a pass.
        { true, 2, "run2 run2 run2" },
        // A frame index past the end of the clip never fires.
        { true, 4, "" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void The_frame_callback_calls_the_script_when_its_frame_is_shown(bool keep, int picture, string expected)
    {
        var (f, anim) = Scripted(Clip("run", 4, loop: true, ev: new SetEvent { Loop = keep, picture = picture, func = "Fx.OnFrame" }));
        // Three passes of 8 steps.
        for (int i = 0; i < 24; i++) f.Host.Step(1, Dt);
        var seen = ((LuaTable)f.Eval("Fx.seen")!).ToDictionary().OrderBy(kv => (double)kv.Key).Select(kv => (string)kv.Value!);
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(keep, anim.AnimationEditor[0].Event != null);
    }

    [Fact]
    public void A_callback_set_later_replaces_the_clip_s_earlier_one()
    {
        var (f, anim) = Scripted(Clip("run", 4, loop: true, ev: new SetEvent { Loop = true, picture = 1, func = "Fx.Boom" }));
        anim.SetAnimationEven("run", false, 3, "Fx.OnFrame");
        anim.SetAnimationEven("no such clip", true, 0, "Fx.Boom");
        for (int i = 0; i < 24; i++) f.Host.Step(1, Dt);
        Assert.Equal("run3", string.Join(" ", ((LuaTable)f.Eval("Fx.seen")!).ToDictionary().Values));
        Assert.False(f.Host.Logged("boom"));
    }

    [Fact]
    public void A_failing_callback_ends_the_pass_after_one_frame_and_is_not_passed_on()
    {
        var (f, anim) = Scripted(Clip("run", 4, loop: true, ev: new SetEvent { Loop = true, picture = 1, func = "Fx.Boom" }));
        var r = anim.GetComponent<SpriteRenderer>()!;
        var seen = new List<string>();
        for (int i = 0; i < 8; i++) { f.Host.Step(1, Dt); seen.Add(r.Sprite!.Name); }
        // Frames 2 and 3 are never reached: frame 1 for one step, then the next pass.
        Assert.Equal("run0 run0 run1 run0 run0 run1 run0 run0", string.Join(" ", seen));
        Assert.True(f.Host.Logged("boom at the frame"));
    }
}
