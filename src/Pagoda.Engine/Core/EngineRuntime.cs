using System.Collections.Concurrent;

namespace Pagoda.Engine.Core;

/// <summary>
/// All mutable state of one engine run. The static facades (Time, SceneManager,
/// MainThread, Input…) read <see cref="Current"/>; a host creates a fresh run with
/// <see cref="Reset"/>, so tests never see each other's objects.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? s_current;

    internal readonly TimeState Time = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly TaskScheduler Tasks;
    internal readonly InvokeScheduler Invokes;
    internal readonly Destroyer Destroyer;
    internal readonly SceneRegistry Scenes;
    internal readonly ConcurrentQueue<Action> Posted = new();
    internal readonly FramePhases PhaseHandlers = new();
    internal readonly Dictionary<Type, object> Services = new();
    internal int MainThreadId = Environment.CurrentManagedThreadId;

    private EngineRuntime()
    {
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Invokes = new InvokeScheduler(this);
        Destroyer = new Destroyer(this);
        Scenes = new SceneRegistry();
    }

    /// <summary>The run in use; created on first use.</summary>
    public static EngineRuntime Current => s_current ??= new EngineRuntime();

    /// <summary>
    /// Discards the current run (every object, scene, task and queued call) and starts a
    /// new one bound to the calling thread.
    /// </summary>
    public static EngineRuntime Reset()
    {
        s_current?.Scenes.Clear();
        s_current = new EngineRuntime();
        Log.Reset();
        s_current.MainThreadId = Environment.CurrentManagedThreadId;
        return s_current;
    }

    /// <summary>A per-run service (canvas registry, event system…), created on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (!Services.TryGetValue(typeof(T), out var s)) Services[typeof(T)] = s = new T();
        return (T)s;
    }

    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    public bool TryGetService<T>(out T? service) where T : class
    {
        var ok = Services.TryGetValue(typeof(T), out var s);
        service = s as T;
        return ok;
    }

    /// <summary>The handlers of each frame phase; the frame loop runs them.</summary>
    public FramePhases Phases => PhaseHandlers;
}
