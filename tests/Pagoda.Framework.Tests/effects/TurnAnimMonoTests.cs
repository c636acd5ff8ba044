/*
 * Drives an attack-turning component on a small skeleton parsed from JSON, stepping the engine
 * host by hand so clip ends and effect lifetimes fall on known frames. Build assembles the object,
 * its skeleton and one usable effect prefab, then steps once so the component is ready before a
 * test calls TurnAnim. The tests follow two results of that call: the clip on track 0, which
 * changes to "run" after one play-through, and the spawned effect, which lives under its own
 * parent until it is replaced or times out.
 */
using System.Text;
using Pagoda.Engine.Services;

namespace Pagoda.Framework.Tests.Effects;

public class TurnAnimMonoTests
{
    /// <summary>
    /// The attack lengths must match those in Cases, since the step counts are computed from them.
    /// There is no "attack3" here, which is what the missing-clip test relies on.
    /// </summary>
    private const string Skeleton = """
    { "bones": [ { "name": "root" } ],
      "parts": [ { "name": "body", "bone": "root", "size": [10, 10] } ],
      "clips": { "idle":    { "duration": 1.0, "bones": { "root": { "rotate": [[0, 0], [1, 0]] } } },
                 "run":     { "duration": 0.4, "bones": { "root": { "x": [[0, 0], [0.4, 2]] } } },
                 "attack1": { "duration": 0.5, "bones": { "root": { "rotate": [[0, 0], [0.5, 90]] } } },
                 "attack2": { "duration": 0.3, "bones": { "root": { "rotate": [[0, 0], [0.3, 45]] } } } } }
    """;

    private sealed class Rig
    {
        public required TurnAnimMono Turn;
        public required SkeletonGraphic Skeleton;
        public required Transform Effects;
        /// <summary>
        /// Reads track 0 afresh on each access, so it follows clip switches; null means the track
        /// is empty.
        /// </summary>
        public string? Clip => Skeleton.AnimationState!.GetCurrent(0)?.Animation;
    }

    private static Rig Build(EngineTestHost host)
    {
        var go = new GameObject("hero", typeof(RectTransform));
        var skeleton = go.AddComponent<SkeletonGraphic>();
        skeleton.SkeletonData = SkeletonData.Parse(Encoding.UTF8.GetBytes(Skeleton), "hero");
        skeleton.StartingAnimation = "idle";
        var turn = go.AddComponent<TurnAnimMono>();
        var effects = new GameObject("effects").Transform;
        var spark = new GameObject("spark");
        turn.EffectParent = effects;
        // Attack n takes entry n - 1, so attack 1 spawns the spark.
        turn.EffectPrefab = [spark, null]; // attack 2 has an empty entry, attack 3 none at all
        host.Step(1, 0.01f); // Start: the component finds the skeleton
        Assert.Same(skeleton, turn.skeleton);
        return new Rig { Turn = turn, Skeleton = skeleton, Effects = effects };
    }

    public static TheoryData<int, float, bool> Cases => new()
    {
        // attack, its clip's length, an effect spawned
        { 1, 0.5f, true },
        { 2, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_attack_loops_its_clip_until_its_first_play_through_ends_then_runs(int idx, float length, bool effect)
    {
        using var host = new EngineTestHost();
        var rig = Build(host);
        Assert.Equal("idle", rig.Clip);
        rig.Turn.TurnAnim(idx);
        Assert.Equal("attack" + idx, rig.Clip);
        Assert.True(rig.Skeleton.AnimationState!.GetCurrent(0)!.Loop);
        Assert.Equal(effect ? 1 : 0, rig.Effects.ChildCount);
        Assert.Equal(effect, rig.Turn.effectObj != null);
        // Rounding keeps float error from losing a step: 0.5 / 0.05 gives 10 and 0.3 / 0.05 gives
        // 6. The attack must still show after 9 or 5 steps, and the next step brings "run".
        int frames = (int)MathF.Round(length / 0.05f);
        host.Step(frames - 1, 0.05f);
        Assert.Equal("attack" + idx, rig.Clip);
        host.Step(1, 0.05f);
        var run = rig.Skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(("run", true), (run.Animation, run.Loop));
        host.Step(40, 0.05f); // run keeps looping; nothing switches it back
        Assert.Equal("run", rig.Clip);
    }

    [Fact]
    public void A_new_attack_destroys_the_live_effect_at_once_and_effects_die_after_DelTime()
    {
        using var host = new EngineTestHost();
        var rig = Build(host);
        rig.Turn.DelTime = 1f;
        rig.Turn.TurnAnim(1);
        var first = rig.Turn.effectObj!;
        Assert.Same(rig.Effects, first.Transform.Parent);
        rig.Turn.TurnAnim(1);
        // No step has run since the second call, so the destruction cannot be a deferred one.
        Assert.True(first.IsDestroyed);
        var second = rig.Turn.effectObj!;
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, rig.Effects.ChildCount);
        rig.Turn.TurnAnim(2); // an empty entry: the clip plays, no effect, the old one is gone
        Assert.True(second.IsDestroyed);
        Assert.Null(rig.Turn.effectObj);
        Assert.Equal("attack2", rig.Clip);
        rig.Turn.TurnAnim(1);
        var third = rig.Turn.effectObj!;
        // Nine steps reach 0.9 s, short of the 1 s DelTime; two more reach 1.1 s, so float error
        // at exactly 1 s cannot decide the result.
        host.Step(9, 0.1f);
        Assert.False(third.IsDestroyed);
        host.Step(2, 0.1f);
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void An_attack_without_a_clip_or_effect_entry_leaves_the_skeleton_as_it_was()
    {
        using var host = new EngineTestHost();
        var rig = Build(host);
        rig.Turn.TurnAnim(3);
        Assert.Equal("idle", rig.Clip);
        Assert.Equal(0, rig.Effects.ChildCount);
        Assert.True(host.Logged("has no clip 'attack3'"));
    }
}
