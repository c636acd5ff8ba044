using System.Collections.Concurrent;

namespace Pagoda.Engine.Core;

/// <summary>
/// The hand-over from other threads to the main thread: posted work runs in the frame
/// loop, once per frame, in posting order. Any thread may post.
/// </summary>
public static class MainThread
{
    /// <summary>Queues work for the main thread; it runs during the next frame step.</summary>
    public static void Post(Action work) => EngineRuntime.Current.Posted.Enqueue(work);

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == EngineRuntime.Current.MainThreadId;

    /// <summary>A dispatcher bound to the current engine run, for code that keeps it past the run's reset.</summary>
    public static Action<Action> Dispatcher
    {
        get { var q = EngineRuntime.Current.Posted; return q.Enqueue; }
    }

    internal static void Drain(ConcurrentQueue<Action> queue, int max)
    {
        // A bound stops work posted by posted work from starving the frame.
        for (int i = 0; i < max && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
