using System.Collections;

namespace Pagoda.Engine.Core;

/// <summary>
/// A routine resumed by the frame loop, owned by a behaviour. It stops when its owner is
/// destroyed or its object is deactivated, when <see cref="Stop"/> is called, or when
/// the routine ends. Nested routines run as a stack inside the same task.
/// </summary>
public sealed class FrameTask
{
    internal readonly Behaviour? Owner;
    internal readonly string? MethodName;
    internal readonly Stack<IEnumerator> Routines = new(2);
    internal object? Waiting;        // what the task waits for
    internal double ResumeAt;        // for WaitSeconds
    internal TaskPhase Phase = TaskPhase.Update;
    internal long ReadyFrame;        // for yield null: the frame in which it may run again

    internal FrameTask(Behaviour? owner, IEnumerator routine, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        Routines.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Raised once when the task finishes or is stopped.</summary>
    public event Action? Finished;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Routines.Clear();
        Waiting = null;
        Finished?.Invoke();
    }

    internal void Complete()
    {
        IsRunning = false;
        Finished?.Invoke();
    }
}
