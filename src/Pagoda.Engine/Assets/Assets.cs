using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Assets
{
    private sealed class State
    {
        public readonly List<WeakReference<EngineObject>> Orphans = new();
    }

    /// <summary>Remembers an asset whose bundle was unloaded without it, so <see cref="UnloadUnused"/> can count it.</summary>
    internal static void TrackOrphan(EngineObject asset)
    {
        if (!MainThread.IsCurrent) return;
        EngineRuntime.Current.GetService<State>().Orphans.Add(new WeakReference<EngineObject>(asset));
    }

    /// <summary>Assets of unloaded bundles that something still holds (main thread).</summary>
    public static int OrphanCount
    {
        get
        {
            var s = EngineRuntime.Current.GetService<State>();
            s.Orphans.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
            return s.Orphans.Count;
        }
    }

    /// <summary>
    /// Frees the assets nothing references: the ones whose bundles were unloaded and that no
    /// object holds any more are collected, and a full garbage collection runs. Main thread;
    /// the returned operation is already done.
    /// </summary>
    public static AsyncOperation UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _ = OrphanCount;
        var op = new DoneOperation();
        op.Complete();
        return op;
    }

    private sealed class DoneOperation : AsyncOperation
    {
        public void Complete() => Finish();
    }
}
