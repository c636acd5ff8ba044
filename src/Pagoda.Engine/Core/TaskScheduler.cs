/*
 * Runs coroutine-style tasks: Start advances a new routine at once up to its first wait, and later
 * calls to Sweep resume it. Advance drives the routine, and SetWait turns what it yielded into a
 * phase plus a ready frame or clock time, which IsReady tests in that phase's sweeps. Stopping
 * only marks a task; the compaction at the end of Sweep removes it from the list.
 */
using System.Collections;

namespace Pagoda.Engine.Core;

/// <summary>Runs the frame tasks of all behaviours; one list, swept in the phase each task waits for.</summary>
internal sealed class TaskScheduler
{
    private readonly EngineRuntime _rt;
    private List<FrameTask> _tasks = new(256);
    private List<FrameTask> _spare = new(256);
    private bool _sweeping;
    /// <summary>
    /// Holds tasks started while a sweep is running, so the list being swept doesn't grow; they are
    /// first examined in the next sweep.
    /// </summary>
    private readonly List<FrameTask> _added = new();

    public TaskScheduler(EngineRuntime rt) { _rt = rt; }

    /// <summary>
    /// Includes tasks that have ended since the last compaction.
    /// </summary>
    public int Count => _tasks.Count + _added.Count;

    public FrameTask Start(Behaviour? owner, IEnumerator routine, string? name)
    {
        var task = new FrameTask(owner, routine, name);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Error($"Frame task '{name ?? "routine"}' couldn't be started because the object '{owner.Name}' is inactive.");
            // The caller still gets a task, already completed, so another task that yields it
            // isn't left waiting.
            task.Complete();
            return task;
        }
        Advance(task);
        if (task.IsRunning) { if (_sweeping) _added.Add(task); else _tasks.Add(task); }
        return task;
    }

    /// <summary>
    /// Both lists are searched because a task started during the current sweep is still in _added.
    /// </summary>
    public void StopByName(Behaviour owner, string name)
    {
        foreach (var t in _tasks) if (t.Owner == owner && t.MethodName == name) t.Stop();
        foreach (var t in _added) if (t.Owner == owner && t.MethodName == name) t.Stop();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.Stop();
        foreach (var t in _added) if (t.Owner == owner) t.Stop();
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var t in _tasks) if (t.Owner != null && t.Owner.GameObjectOrNull == go) t.Stop();
        foreach (var t in _added) if (t.Owner != null && t.Owner.GameObjectOrNull == go) t.Stop();
    }

    /// <summary>Resumes every task whose wait is over in this phase, then drops finished ones.</summary>
    public void Sweep(TaskPhase phase)
    {
        _sweeping = true;
        var frame = _rt.Time.FrameCount;
        double game = _rt.Time.TimeSinceStartD, real = _rt.Time.RealTimeSinceStartD;
        var tasks = _tasks;
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning || t.Phase != phase) continue;
            // Checked only in the phase the task waits for, so a destroyed owner's task can stay
            // listed until then.
            if (t.Owner != null && t.Owner.IsDestroyed) { t.Stop(); continue; }
            if (!IsReady(t, frame, game, real)) continue;
            Advance(t);
        }
        _sweeping = false;
        // Compact into the spare list so the sweep never allocates in steady state.
        var keep = _spare; keep.Clear();
        foreach (var t in tasks) if (t.IsRunning) keep.Add(t);
        foreach (var t in _added) if (t.IsRunning) keep.Add(t);
        _added.Clear();
        // The lists swap roles; the old one keeps its entries until the next sweep clears it.
        _spare = tasks; _tasks = keep;
    }

    private static bool IsReady(FrameTask t, long frame, double game, double real)
    {
        switch (t.Waiting)
        {
            case null: return frame >= t.ReadyFrame;
            case WaitSeconds ws: return (ws.Real ? real : game) >= t.ResumeAt;
            case WaitPhase: return frame >= t.ReadyFrame;
            case WaitUntil wu: return frame >= t.ReadyFrame && wu.Condition();
            case AsyncOperation op: return op.IsDone;
            case FrameTask other: return !other.IsRunning;
            default: return true;
        }
    }

    /// <summary>Runs the task until its next yield and records what it waits for.</summary>
    private void Advance(FrameTask t)
    {
        while (t.IsRunning)
        {
            var top = t.Routines.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.Stop();
                return;
            }
            // The routine may have stopped its own task during MoveNext, so whatever it yielded is
            // ignored.
            if (!t.IsRunning) return;
            if (!moved)
            {
                t.Routines.Pop();
                if (t.Routines.Count == 0) { t.Complete(); return; }
                continue; // the outer routine resumes at once, as after a finished nested task
            }
            var y = top.Current;
            // A nested routine starts immediately, without costing a frame, and its waits become
            // those of the whole task.
            if (y is IEnumerator nested) { t.Routines.Push(nested); continue; }
            SetWait(t, y);
            return;
        }
    }

    private void SetWait(FrameTask t, object? y)
    {
        var time = _rt.Time;
        t.Waiting = y;
        t.Phase = TaskPhase.Update;
        // Default for a null yield: asked in frame 10, it resumes in the Update sweep of frame 11.
        t.ReadyFrame = time.FrameCount + 1;
        switch (y)
        {
            case WaitSeconds ws:
                t.ResumeAt = (ws.Real ? time.RealTimeSinceStartD : time.TimeSinceStartD) + ws.Duration;
                break;
            case WaitPhase wp:
                t.Phase = wp.Phase;
                // End-of-frame waits resume in this frame's end phase when asked before it.
                t.ReadyFrame = wp.Phase == TaskPhase.EndOfFrame && !time.PastEndOfFrame ? time.FrameCount : time.FrameCount + 1;
                // Several fixed sweeps can fall in one frame, so the next one may resume the task
                // without a frame change.
                if (wp.Phase == TaskPhase.Fixed) t.ReadyFrame = time.FrameCount;
                break;
            case WaitUntil wu:
                t.ReadyFrame = time.FrameCount; // checked in the next sweep, which may be this frame's
                // A condition that already holds isn't tested again: with Waiting null, only
                // ReadyFrame decides.
                if (wu.Condition()) t.Waiting = null;
                break;
        }
    }
}
