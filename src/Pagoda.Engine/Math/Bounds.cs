/*
 * Stores a box as centre and half size, and derives size, min and max from those two fields when
 * they are read. Encapsulate rewrites both fields to take in a point, while Contains and
 * IntersectRay only read the corners and count the faces as inside.
 */
namespace Pagoda.Engine.Math;

/// <summary>An axis-aligned box given by centre and extents.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before center changes, since they derive from it: -1..1 on x,
        // grown to 3, gives centre 1 and extents 2.
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f; extents = (hi - lo) * 0.5f;
    }

    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    /// <summary>Slab test; the distance along the ray to the first hit.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var lo = min; var hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.origin.x : i == 1 ? ray.origin.y : ray.origin.z;
            float d = i == 0 ? ray.direction.x : i == 1 ? ray.direction.y : ray.direction.z;
            float l = i == 0 ? lo.x : i == 1 ? lo.y : lo.z;
            float h = i == 0 ? hi.x : i == 1 ? hi.y : hi.z;
            // Parallel to this slab: there is nothing to divide by, and the ray misses unless its
            // origin lies between the two faces.
            if (MathF.Abs(d) < 1e-9f) { if (o < l || o > h) return false; continue; }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        // A negative tmin means the origin is inside the box, so the distance is 0.
        distance = tmin >= 0 ? tmin : 0;
        return true;
    }
}
