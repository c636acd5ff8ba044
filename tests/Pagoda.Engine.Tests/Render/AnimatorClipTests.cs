/*
 * Plays two hand-built clips on a small rig and checks poses, events, crossfades and triggers. Rig
 * puts a Listener and an Animator on a root whose child "Arm" is the node the channels name, adds
 * Slide and then Turn, and runs one frame. The tests then call Play or SetTrigger and step the
 * host by chosen times, so the expected values follow from the keys by simple arithmetic. Slide
 * moves x and Turn sets y and the rotation, which lets a blend of both be told apart.
 */
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Render;

public class AnimatorClipTests
{
    /// <summary>Hears the events of its object's animator.</summary>
    public sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        /// <summary>
        /// The name must equal the FunctionName in Slide's events, because that is how the animator
        /// finds it. An entry reads like "a@Slide".
        /// </summary>
        public void OnAnimationEvent(AnimationEvent e) => Heard.Add(e.StringParameter + "@" + e.ClipName);

        /// <summary>
        /// Takes no parameter, so Turn's end event also covers handlers that do not want the
        /// event's data.
        /// </summary>
        public void Clap() => Heard.Add("clap");
    }

    // "Slide": the child "Arm" moves x 0 → 1 over one second; events at 0.25 ("a") and 0.75 ("b").
    private static AnimationClip Slide(bool loop) => new("Slide")
    {
        Length = 1f,
        Loop = loop,
        Channels =
        {
            new AnimationChannel { NodePath = "Arm", Kind = AnimationCurveKind.Position, Times = [0f, 1f], Values = [new Vector4(0, 0, 0, 0), new Vector4(1, 0, 0, 0)] },
        },
        Events =
        {
            new AnimationEvent { Time = 0.25f, FunctionName = "OnAnimationEvent", StringParameter = "a" },
            new AnimationEvent { Time = 0.75f, FunctionName = "OnAnimationEvent", StringParameter = "b" },
        },
    };

    // "Turn": "Arm" turns 90° about y over 0.5 s and holds.
    private static AnimationClip Turn() => new("Turn")
    {
        Length = 0.5f,
        Loop = false,
        Channels =
        {
            new AnimationChannel { NodePath = "Arm", Kind = AnimationCurveKind.Rotation, Times = [0f, 0.5f], Values = [new Vector4(0, 0, 0, 1), Q(Quaternion.Euler(0, 90, 0))] },
            new AnimationChannel { NodePath = "Arm", Kind = AnimationCurveKind.Position, Times = [0f], Values = [new Vector4(0, 2, 0, 0)] },
        },
        Events = { new AnimationEvent { Time = 0.5f, FunctionName = "Clap" } },
    };

    /// <summary>
    /// Keys hold a Vector4 for all kinds of curve; a rotation is stored in the order x, y, z, w,
    /// with (0, 0, 0, 1) as no turn.
    /// </summary>
    private static Vector4 Q(Quaternion q) => new(q.x, q.y, q.z, q.w);

    /// <summary>
    /// Slide must be added first: it becomes the default state and States[0], which the crossfade
    /// test relies on. The listener sits on the animator's own object, where its events are
    /// delivered.
    /// </summary>
    private static (Animator, Transform, Listener) Rig(EngineTestHost host, bool loop = true)
    {
        var root = new GameObject("Rig");
        var arm = new GameObject("Arm").Transform;
        arm.SetParent(root.Transform, false);
        var listener = root.AddComponent<Listener>();
        var animator = root.AddComponent<Animator>();
        animator.AddClip(Slide(loop));
        animator.AddClip(Turn());
        host.Step(); // Start enters the default state
        return (animator, arm, listener);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // halfway along the keys
    [InlineData(1.25f, 0.25f)] // a looping clip starts over
    [InlineData(3.1f, 0.1f)]
    public void A_looping_clip_moves_its_node_by_the_keys(float seconds, float x)
    {
        using var host = new EngineTestHost();
        var (animator, arm, _) = Rig(host);
        // Rig's frame has already advanced Slide a little. Play starts it again from 0, otherwise
        // x would be ahead of the expected value.
        animator.Play("Slide");
        host.Step(1, seconds);
        Assert.Equal(x, arm.LocalPosition.x, 3);
    }

    [Fact]
    public void Events_fire_once_per_pass_in_order_also_when_a_frame_spans_loops()
    {
        using var host = new EngineTestHost();
        var (animator, _, listener) = Rig(host);
        listener.Heard.Clear();
        animator.Play("Slide");
        host.Step(1, 0.2f);
        Assert.Empty(listener.Heard);
        host.Step(1, 0.1f);  // passes 0.25
        host.Step(1, 2.5f);  // 0.3 → 2.8: b, a, b, a, b, then a at 2.25 … 2.75 b
        // In total 2.8 s have passed, over the marks 0.25, 0.75, 1.25, 1.75, 2.25 and 2.75, which
        // makes six events.
        Assert.Equal(["a@Slide", "b@Slide", "a@Slide", "b@Slide", "a@Slide", "b@Slide"], listener.Heard);
    }

    [Fact]
    public void A_one_shot_clip_holds_its_last_pose_and_fires_its_end_event_once()
    {
        using var host = new EngineTestHost();
        var (animator, arm, listener) = Rig(host);
        listener.Heard.Clear();
        animator.Play("Turn");
        // No step has run since Play, so entering the state must apply the pose at once. The 2
        // comes from Turn's position channel with its single key.
        Assert.Equal(2f, arm.LocalPosition.y, 4); // the first pose shows on entry
        // Ten steps make 1 s, twice the clip's length, so a second "clap" or a drift from the last
        // pose would show.
        host.Step(10, 0.1f);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, arm.LocalRotation), 1);
        Assert.Equal(["clap"], listener.Heard);
    }

    [Fact]
    public void A_crossfade_blends_from_the_running_pose_and_ends_after_its_time()
    {
        using var host = new EngineTestHost();
        var (animator, arm, _) = Rig(host);
        animator.Play("Slide");
        host.Step(1, 0.5f); // x = 0.5
        // The key is the trigger's name and the value the state it leads to. States[0] is Slide,
        // the state now playing.
        animator.States[0].Transitions["turn"] = "Turn";
        animator.States[0].TransitionDuration = 0.4f;
        Assert.True(animator.SetTrigger("turn"));
        Assert.True(animator.IsInTransition);
        host.Step(1, 0.2f); // halfway: y between Slide's 0 and Turn's 2, rotation about half of Turn's pose at 0.2 s
        // The exact middle is 0.5 × 2 = 1; the range leaves room for the fade's curve.
        Assert.InRange(arm.LocalPosition.y, 0.5f, 1.5f);
        float angle = Quaternion.Angle(Quaternion.identity, arm.LocalRotation);
        Assert.InRange(angle, 10f, 30f); // Turn alone: 36° at 0.2 s; the fade weight is one half
        // The fade has now run 0.2 + 0.25 = 0.45 s, past its 0.4 s, so Turn alone sets the pose.
        host.Step(1, 0.25f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(2f, arm.LocalPosition.y, 3);
        Assert.Equal("Turn", animator.CurrentState);
    }

    [Fact]
    public void A_trigger_set_before_the_first_frame_follows_the_default_states_transition()
    {
        using var host = new EngineTestHost();
        var root = new GameObject("Fresh");
        new GameObject("Arm").Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        // AddClip returns the new state, so its transition can be set before the animator has
        // started.
        animator.AddClip(Slide(true)).Transitions["show"] = "Turn";
        animator.AddClip(Turn());
        Assert.True(animator.SetTrigger("show")); // no frame has run yet
        // An unknown trigger is refused and must not cancel the one accepted above.
        Assert.False(animator.SetTrigger("missing"));
        host.Step(1, 0.1f);
        Assert.Equal("Turn", animator.CurrentState);
    }
}
