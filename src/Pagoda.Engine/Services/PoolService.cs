using Pagoda.Engine.Core;

namespace Pagoda.Engine.Services;

/// <summary>
/// The run's named object pools. <see cref="Spawn"/> and <see cref="Despawn"/> reach a pool by
/// name or find the pool a copy came from. Main thread only; get it with <see cref="Current"/>.
/// </summary>
public sealed class PoolService
{
    private readonly Dictionary<string, ObjectPool> _pools = new();

    public static PoolService Current => EngineRuntime.Current.GetService<PoolService>();

    /// <summary>The pool of that name, made when missing.</summary>
    public ObjectPool GetOrCreatePool(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A pool needs a name.", nameof(name));
        if (!_pools.TryGetValue(name, out var p)) _pools[name] = p = new ObjectPool(name);
        return p;
    }

    /// <summary>The pool of that name, or null.</summary>
    public ObjectPool? GetPool(string name) => _pools.TryGetValue(name, out var p) ? p : null;

    /// <summary>A copy of the named template from the named pool; null when the pool or template is missing.</summary>
    public Transform? Spawn(string pool, string template, Transform? parent = null)
    {
        if (GetPool(pool) is { } p) return p.Spawn(template, parent);
        Log.Warning($"No pool \"{pool}\" to spawn \"{template}\" from.");
        return null;
    }

    /// <summary>Returns a copy to the pool it came from; false when no pool spawned it.</summary>
    public bool Despawn(Transform instance)
    {
        foreach (var p in _pools.Values) if (p.IsSpawned(instance)) return p.Despawn(instance);
        return false;
    }
}
