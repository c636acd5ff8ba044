/*
 * Keeps colliders in a gapless list, each storing its own index in Slot, so removal needs no
 * search. Collider removes itself on both disable and destroy, so a repeated call must do nothing.
 */
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Picking;

/// <summary>The run's enabled colliders. Main thread only; get it with <see cref="Current"/>.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld Current => EngineRuntime.Current.GetService<PhysicsWorld>();

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int slot = c.Slot;
        if (slot < 0 || slot >= _colliders.Count || !ReferenceEquals(_colliders[slot], c)) return;
        int last = _colliders.Count - 1;
        // The last collider fills the gap, so order changes: removing A from A, B, C leaves C, B.
        if (slot != last) { var moved = _colliders[last]; _colliders[slot] = moved; moved.Slot = slot; }
        _colliders.RemoveAt(last);
        c.Slot = -1;
    }
}
