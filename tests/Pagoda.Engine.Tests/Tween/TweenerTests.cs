/*
 * Covers the life of a single tween: when it reads its start value, how it loops, waits and
 * follows scaled or unscaled time, and which callbacks run when it completes, is killed or loses
 * its target. Most tests tween a captured local through a getter and a setter, then step the host
 * in frames of 0.1 s and compare the local with a value computed by hand. Tweens advance only
 * while the host steps, though From also writes its start value at once.
 */
using Pagoda.Engine.Tween;

namespace Pagoda.Engine.Tests.Tween;

public class TweenerTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void DefaultEaseIsOutQuadAndStartValueIsReadOnFirstAdvance()
    {
        using var host = new EngineTestHost();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f);
        v = 2; // changed after creation, before the first frame: the tween starts from here
        host.Step(5, Dt);
        Assert.Equal(2f, t.StartValue);
        // OutQuad gives 0.75 at half time, so the value has covered 6 of the 8 units from 2 to 10.
        Assert.Equal(2f + 8f * 0.75f, v, 3);
        host.Step(5, Dt);
        Assert.Equal(10f, v, 4);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueMidwayAndSkipsOnComplete()
    {
        using var host = new EngineTestHost();
        float v = 0;
        int completed = 0, killed = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        host.Step(4, Dt);
        t.Kill();
        host.Step(10, Dt);
        Assert.Equal(4f, v, 3);
        Assert.Equal(0, completed);
        // OnKill runs even though the tween did not complete.
        Assert.Equal(1, killed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void KillCompleteJumpsToTheEndAndCompletesOnce()
    {
        using var host = new EngineTestHost();
        float v = 0;
        int completed = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).OnComplete(() => completed++);
        host.Step(2, Dt);
        t.Kill(complete: true);
        // The second call meets a tween that has already ended and must not run OnComplete again.
        t.Kill(complete: true);
        host.Step(20, Dt);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void OnCompleteRunsOnceAtTheEnd()
    {
        using var host = new EngineTestHost();
        float v = 0;
        var calls = new List<float>();
        Tweens.To(() => v, x => v = x, 1f, 0.5f).OnComplete(() => calls.Add(v));
        host.Step(30, Dt);
        // The list holds the value seen inside the callback, which shows that the end value is
        // written before OnComplete runs.
        Assert.Equal(new[] { 1f }, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Samples fall at 0.5, 1.0, 1.5 and 2.0 s. The last loop does not wrap: Restart stays at 10,
    /// and Yoyo finishes its way back at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    public void LoopsRestartOrYoyo(LoopType type, float[] expected)
    {
        using var host = new EngineTestHost();
        float v = 0;
        int steps = 0, completed = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        Assert.Equal(2f, t.Duration());
        Assert.Equal(1f, t.Duration(includeLoops: false));
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step(5, Dt);
            // Rounding removes the float error that repeated steps add up, since the lists are
            // compared exactly.
            seen.Add(MathF.Round(v, 3));
        }
        // A restart shows the start value at the loop boundary (1.0 s) of the second loop.
        Assert.Equal(expected, seen);
        // OnStepComplete runs after the final loop too, alongside OnComplete.
        Assert.Equal(2, steps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessLoopsKeepPlaying()
    {
        using var host = new EngineTestHost();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
        host.Step(100, Dt);
        Assert.True(t.IsPlaying());
        Assert.Equal(float.PositiveInfinity, t.Duration());
        // 100 steps are 10 s, and each loop takes 0.2 s.
        Assert.Equal(50, t.CompletedLoops());
    }

    [Fact]
    public void DelayAndUnscaledTime()
    {
        using var host = new EngineTestHost();
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.Step(7, Dt);
        // 0.7 s less the delay of 0.5 s leaves 0.2 s of movement.
        Assert.Equal(0.2f, a, 3);
        Time.TimeScale = 0;
        host.Step(2, Dt);
        Assert.Equal(0.2f, a, 3); // game time stands still
        Assert.Equal(0.9f, b, 3); // unscaled time does not
    }

    [Fact]
    public void TweenOfADestroyedTargetDiesSilently()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("mover");
        int completed = 0, killed = 0;
        var t = go.Transform.DoLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        host.Step(3, Dt);
        EngineObject.Destroy(go);
        host.Step(20, Dt);
        Assert.False(t.IsActive());
        // Losing the target runs neither callback, unlike Kill, which runs OnKill. The counters
        // only go up, so a sum of zero means both are zero.
        Assert.Equal(0, completed + killed);
        Assert.DoesNotContain(host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TransformTweensReachTheirTargets()
    {
        using var host = new EngineTestHost();
        // The object needs a RectTransform for the casts and the size tween below.
        var go = new GameObject("t", typeof(RectTransform));
        var tr = go.Transform;
        tr.DoLocalMove(new Vector3(1, 2, 3), 0.3f);
        tr.DoScale(2f, 0.3f);
        ((RectTransform)tr).DoSizeDelta(new Vector2(50, 60), 0.3f);
        host.Step(5, Dt);
        Assert.True(tr.LocalPosition == new Vector3(1, 2, 3));
        Assert.True(tr.LocalScale == new Vector3(2, 2, 2));
        Assert.True(((RectTransform)tr).SizeDelta == new Vector2(50, 60));
        // Kill by target returns how many tweens it ended. All three finished after 0.3 s, so none
        // is left.
        Assert.Equal(0, Tweens.Kill(tr));
    }

    [Fact]
    public void FromStartsAtTheGivenValueAndEndsAtTheCurrentOne()
    {
        using var host = new EngineTestHost();
        float v = 3;
        Tweens.To(() => v, x => v = x, 0f, 1f).From();
        // From applies the given value at once, before any step, and the former value of 3 becomes
        // the end.
        Assert.Equal(0f, v);
        host.Step(11, Dt);
        Assert.Equal(3f, v, 4);
    }

    [Fact]
    public void AlphaTweenKeepsTheColour()
    {
        using var host = new EngineTestHost();
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweens.ToAlpha(() => c, x => c = x, 0f, 0.5f);
        host.Step(6, Dt);
        // Only alpha reaches the target; red, green and blue come back through the setter
        // unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), c);
    }
}
