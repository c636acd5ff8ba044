namespace Pagoda.Engine.Core;

/// <summary>
/// Base of scene objects, components and assets. A destroyed object answers
/// <see cref="IsDestroyed"/>; code that holds references tests that instead of null.
/// Main thread only.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    public virtual string Name { get; set; } = "";
    public int InstanceId { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is null or destroyed: the engine's notion of "gone".</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.Destroyer.Schedule(obj, delay);
    }

    /// <summary>Destroys now, running the destruction hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Deep-copies a scene object (or the object of a component) with references inside the copy remapped.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Clone(original, parent);

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
