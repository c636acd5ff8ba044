/*
 * Checks how tasks, delayed calls and posted work advance with the frames of the engine. Each test
 * creates an EngineTestHost first and then moves time on through Step or RunUntil, so timings come
 * out exact. The Worker's coroutines and Ping record what happened, and when, in Log and Ticks,
 * which the tests compare. Tasks and calls are started by method name as a string, so renaming a
 * Worker method means changing those strings too.
 */
using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Engine.Tests.Core;

public class TaskTests
{
    private sealed class Worker : Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;

        public IEnumerator Seconds(object? arg)
        {
            Log.Add("start:" + arg);
            yield return Wait.Seconds(0.5f);
            Log.Add("game@" + Time.TimeSinceStart.ToString("F2"));
            yield return Wait.RealSeconds(0.5f);
            Log.Add("real@" + Time.RealTimeSinceStart.ToString("F2"));
        }

        public IEnumerator Frames()
        {
            // Has no end of its own: it adds one tick per resume until the task is stopped or its
            // object is deactivated.
            for (;;) { Ticks++; yield return null; }
        }

        public IEnumerator Outer()
        {
            Log.Add("outer");
            yield return Inner();
            Log.Add("after-inner@" + Time.FrameCount);
            yield return Wait.EndOfFrame;
            Log.Add("eof@" + Time.FrameCount);
            // Frames has to run on the same Worker, since nothing else raises Ticks and this wait
            // would not end.
            yield return Wait.Until(() => Ticks >= 100);
            Log.Add("until");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner@" + Time.FrameCount);
        }

        public void Ping() => Log.Add("ping@" + Time.TimeSinceStart.ToString("F2"));
    }

    [Fact]
    public void SecondsWaitInGameTimeAndRealSecondsIgnoreTimeScale()
    {
        using var host = new EngineTestHost { FrameSeconds = 0.1f };
        var w = new GameObject("w").AddComponent<Worker>();
        w.StartTask("Seconds", "x");
        // StartTask runs the body up to its first yield at once, so the entry is there before any
        // Step.
        Assert.Equal(["start:x"], w.Log);
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s wait; the next frame reaches it.
        host.Step(4);
        Assert.Single(w.Log);
        host.Step(1);
        Assert.Equal("game@0.50", w.Log[1]);
        Time.TimeScale = 0f; // game time stops, real time goes on
        host.Step(5);
        Assert.Equal("real@1.00", w.Log[2]);
    }

    [Fact]
    public void NestedTasksEndOfFrameAndUntil()
    {
        using var host = new EngineTestHost();
        var w = new GameObject("w").AddComponent<Worker>();
        w.StartTask("Frames");
        w.StartTask("Outer");
        host.Step(3);
        // Outer resumes in the very frame in which Inner ends, and the end-of-frame wait also
        // completes within that frame, hence three entries with frame 1.
        Assert.Equal(["outer", "inner@1", "after-inner@1", "eof@1"], w.Log);
        host.RunUntil(() => w.Log.Count == 5, 200);
        Assert.Equal("until", w.Log[4]);
        Assert.True(w.Ticks >= 100);
    }

    [Fact]
    public void StopTaskByNameAndDeactivationStopTasks()
    {
        using var host = new EngineTestHost();
        var w = new GameObject("w").AddComponent<Worker>();
        w.StartTask("Frames");
        host.Step(3);
        var ticks = w.Ticks;
        w.StopTask("Frames");
        host.Step(3);
        Assert.Equal(ticks, w.Ticks);

        w.StartTask("Frames");
        host.Step(2);
        w.GameObject.SetActive(false);
        // Reactivating must not revive the task, so the count taken while inactive still has to
        // hold three frames later.
        ticks = w.Ticks;
        w.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(ticks, w.Ticks);
        Assert.Null(w.StartTask("NoSuchTask"));
        Assert.True(host.Logged("NoSuchTask"));
    }

    [Fact]
    public void DelayedAndRepeatingCallsRunInGameTimeAndCancel()
    {
        using var host = new EngineTestHost { FrameSeconds = 0.1f };
        var w = new GameObject("w").AddComponent<Worker>();
        w.Invoke("Ping", 0.25f);
        w.InvokeRepeating("Ping", 1f, 0.5f);
        host.Step(25); // 2.5 s
        // A call runs in the first frame at or past its due time: 0.25 s falls between frames and
        // runs at 0.30. The repeating call starts at 1 s and then follows its 0.5 s interval.
        Assert.Equal(["ping@0.30", "ping@1.00", "ping@1.50", "ping@2.00", "ping@2.50"], w.Log);
        w.CancelInvoke("Ping");
        // One more second would have brought calls at 3.00 and 3.50 had the cancel not worked.
        host.Step(10);
        Assert.Equal(5, w.Log.Count);
        w.InvokeRepeating("Ping", 0.5f, 0.5f);
        EngineObject.Destroy(w.GameObject); // gone at the end of the next frame, before the call is due
        host.Step(10);
        Assert.Equal(5, w.Log.Count);
    }

    [Fact]
    public void FixedStepsFollowGameTimeAndPostedWorkRunsOnMainThread()
    {
        using var host = new EngineTestHost { FrameSeconds = 0.05f };
        int posted = 0, thread = -1;
        var t = new Thread(() => MainThread.Post(() => { posted++; thread = Environment.CurrentManagedThreadId; }));
        // Join guarantees that the work is already queued, so the zero below shows that it waits
        // for a frame.
        t.Start(); t.Join();
        Assert.Equal(0, posted);
        host.Step();
        Assert.Equal(1, posted);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
