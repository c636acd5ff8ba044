using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Picking;

/// <summary>
/// A shape that rays hit (picking). Enabled colliders of active objects take part in
/// <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>. Main thread only.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int Slot = -1;

    /// <summary>The world-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Where the ray first meets the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);
    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Current.Remove(this);
}
