/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline, and what happens
 * to them on kill, loop or loss of a target. Several tests share the Timeline fixture, whose
 * values and event log are written by the sequence as the host steps. Others build a small
 * sequence of their own. With steps of 0.1 s and linear easing, expected values follow directly
 * from the elapsed time.
 */
using Pagoda.Engine.Tween;

namespace Pagoda.Engine.Tests.Tween;

public class SequenceTests
{
    private const float Dt = 0.1f;

    private sealed class Timeline
    {
        public float A, B, C;
        public readonly List<string> Events = new();
        public Sequence Seq = null!;

        // A: 0..1 (appended), B: 0.5..1.5 (inserted), interval to 2.5, callback "end-of-interval" at 2.5,
        // C: 2.5..3.0 (appended), callback "one" inserted at 1.0, callback "first" inserted at 0.
        public Timeline()
        {
            Seq = Tweens.Sequence();
            Seq.Append(Lin(() => A, v => A = v, 1f));
            // B ends at 1.5, beyond A, and so moves the end of the sequence: the interval appended
            // next runs from 1.5 to 2.5, not from 1.0.
            Seq.Insert(0.5f, Lin(() => B, v => B = v, 1f));
            Seq.AppendInterval(1f);
            // Elapsed is read when the callback runs, so the log shows the playhead at that moment
            // and not the position asked for.
            Seq.AppendCallback(() => Events.Add($"end-of-interval@{Seq.Elapsed():0.0}"));
            Seq.Append(Lin(() => C, v => C = v, 0.5f));
            Seq.InsertCallback(1f, () => Events.Add($"one@{Seq.Elapsed():0.0}"));
            Seq.InsertCallback(0f, () => Events.Add($"first@{Seq.Elapsed():0.0}"));
            Seq.OnComplete(() => Events.Add("complete"));
        }

        private static Tweener<float> Lin(Func<float> g, Action<float> s, float d) => Tweens.To(g, s, 1f, d).SetEase(Ease.Linear);
    }

    [Fact]
    public void AppendInsertIntervalAndCallbacksLandOnTheirPositions()
    {
        using var host = new EngineTestHost();
        var tl = new Timeline();
        // 1.5 for A and B together, 1 for the interval and 0.5 for C.
        Assert.Equal(3f, tl.Seq.Duration(), 5);

        host.Step(7, Dt); // 0.7 s
        Assert.Equal(0.7f, tl.A, 3);
        // B started at 0.5, so it has run for 0.2 s.
        Assert.Equal(0.2f, tl.B, 3);
        Assert.Equal(0f, tl.C);
        host.Step(6, Dt); // 1.3 s
        Assert.Equal(1f, tl.A, 4);
        Assert.Equal(0.8f, tl.B, 3);
        host.Step(14, Dt); // 2.7 s
        Assert.Equal(1f, tl.B, 4);
        // C is 0.2 s into its 0.5 s, which gives 0.4.
        Assert.Equal(0.4f, tl.C, 3);
        // Events follow timeline position, not the order of adding. The callback at 0 runs during
        // the first step, when the playhead already stands at 0.1.
        Assert.Equal(new[] { "first@0.1", "one@1.0", "end-of-interval@2.5" }, tl.Events);
        Assert.True(tl.Seq.IsPlaying());
        host.Step(10, Dt);
        Assert.Equal(1f, tl.C, 4);
        Assert.Equal("complete", tl.Events[^1]);
        Assert.Equal(4, tl.Events.Count);
        Assert.False(tl.Seq.IsActive());
    }

    [Fact]
    public void KillMidwayStopsEverythingWhereItIs()
    {
        using var host = new EngineTestHost();
        var tl = new Timeline();
        host.Step(8, Dt);
        tl.Seq.Kill();
        host.Step(30, Dt);
        Assert.Equal(0.8f, tl.A, 3);
        Assert.Equal(0.3f, tl.B, 3);
        Assert.Equal(0f, tl.C);
        // Neither the later callbacks nor "complete" are logged after a plain kill.
        Assert.Equal(new[] { "first@0.1" }, tl.Events);
        Assert.False(tl.Seq.IsActive());
    }

    [Fact]
    public void KillCompleteRunsTheRestOfTheTimeline()
    {
        using var host = new EngineTestHost();
        var tl = new Timeline();
        host.Step(3, Dt);
        tl.Seq.Kill(complete: true);
        host.Step(30, Dt);
        Assert.Equal((1f, 1f, 1f), (tl.A, tl.B, tl.C));
        // Completing moves the playhead to 3.0 before the remaining callbacks run, so both report
        // 3.0. They still run in timeline order, and "complete" comes last.
        Assert.Equal(new[] { "first@0.1", "one@3.0", "end-of-interval@3.0", "complete" }, tl.Events);
    }

    [Fact]
    public void ALaterTweenOfTheSameValueStartsWhereTheEarlierEnded()
    {
        using var host = new EngineTestHost();
        float alpha = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => alpha, v => alpha = v, 1f, 1f).SetEase(Ease.Linear));
        // The start value must be read when this tween's turn comes. Read at Append it would be 0,
        // and alpha would stay at 0 instead of falling from 1 to 0.5 at 1.5 s.
        seq.Append(Tweens.To(() => alpha, v => alpha = v, 0f, 1f).SetEase(Ease.Linear));
        host.Step(5, Dt);
        Assert.Equal(0.5f, alpha, 3);
        host.Step(10, Dt);
        Assert.Equal(0.5f, alpha, 3);
        host.Step(10, Dt);
        Assert.Equal(0f, alpha, 4);
    }

    [Fact]
    public void RestartLoopsReplayFromTheStartAndRefireCallbacks()
    {
        using var host = new EngineTestHost();
        float v = 0;
        int hits = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear));
        seq.InsertCallback(0.5f, () => hits++);
        seq.SetLoops(3);
        Assert.Equal(3f, seq.Duration(), 5);
        host.Step(16, Dt);
        Assert.Equal(0.6f, v, 3);
        // At 1.6 s the playhead is 0.6 into the second loop, having passed the callback at 0.5 and
        // 1.5.
        Assert.Equal(2, hits);
        host.Step(20, Dt);
        Assert.Equal(1f, v, 4);
        Assert.Equal(3, hits);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedTweenOfADestroyedTargetDropsOutWhileTheSequenceGoesOn()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("gone");
        bool ended = false;
        var seq = Tweens.Sequence();
        seq.Append(go.Transform.DoLocalMove(new Vector3(5, 0, 0), 1f));
        seq.AppendCallback(() => ended = true);
        host.Step(2, Dt);
        EngineObject.DestroyImmediate(go);
        // The playhead reaches 1.2 s, past the callback at 1.0, though the only tween lost its
        // target at 0.2 s.
        host.Step(10, Dt);
        Assert.True(ended);
        Assert.DoesNotContain(host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ATweenBelongsToOneSequence()
    {
        using var host = new EngineTestHost();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        // The first Append claims the tween, so adding it to a second sequence must throw.
        Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
    }
}
