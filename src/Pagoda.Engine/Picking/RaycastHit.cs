using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Picking;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }

    /// <summary>The world point of the hit.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The world normal of the face that was hit.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>From the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; internal set; }

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}
