using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Picking;

/// <summary>
/// A box in its object's local space (<see cref="Center"/>, <see cref="Size"/>), turned and
/// scaled with the object. Added to an object with a renderer it takes the renderer's local
/// bounds; otherwise it is a unit box until set by hand. The world matrix and bounds are
/// cached until a transform on the way to the root changes, so a pick over many colliders
/// costs a bounds test each.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.one;
    private int _seenVersion = -1;
    private Matrix4x4 _toWorld, _toLocal;
    private Bounds _worldBounds;

    public Vector3 Center { get => _center; set { _center = value; _seenVersion = -1; } }
    public Vector3 Size { get => _size; set { _size = value; _seenVersion = -1; } }

    /// <summary>Sets the box to a renderer's bounds in this object's local space.</summary>
    public void FitTo(Renderer renderer)
    {
        var b = renderer.LocalBounds;
        Center = b.center; Size = b.size;
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<Renderer>() is { } r) FitTo(r);
    }

    public override Bounds Bounds { get { Refresh(); return _worldBounds; } }

    private void Refresh()
    {
        // Versions only grow, so their sum up the chain changes whenever any of them does.
        int version = 0;
        for (var t = Transform; t != null; t = t.Parent) version += t.Version + 1;
        if (version == _seenVersion) return;
        _seenVersion = version;
        _toWorld = Transform.LocalToWorldMatrix;
        _toLocal = _toWorld.inverse;
        var c = _toWorld.MultiplyPoint(_center);
        var e = _size * 0.5f;
        var ax = _toWorld.MultiplyVector(new Vector3(e.x, 0, 0));
        var ay = _toWorld.MultiplyVector(new Vector3(0, e.y, 0));
        var az = _toWorld.MultiplyVector(new Vector3(0, 0, e.z));
        _worldBounds = new Bounds(c, 2f * new Vector3(MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y), MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z)));
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Refresh();
        if (!Slab(ray.origin, ray.direction, _worldBounds.min, _worldBounds.max, out float enter, out _) || enter > maxDistance) return false;
        // Exact test in the box's own space, where it is axis-aligned.
        var o = _toLocal.MultiplyPoint(ray.origin);
        var d = _toLocal.MultiplyVector(ray.direction);
        var e = _size * 0.5f;
        if (!Slab(o, d, _center - e, _center + e, out float t, out int axis)) return false;
        var localPoint = o + d * t;
        var point = _toWorld.MultiplyPoint(localPoint);
        float distance = (point - ray.origin).magnitude;
        if (distance > maxDistance) return false;
        var n = Vector3.zero;
        if (axis == 0) n.x = localPoint.x < _center.x ? -1 : 1;
        else if (axis == 1) n.y = localPoint.y < _center.y ? -1 : 1;
        else n.z = localPoint.z < _center.z ? -1 : 1;
        hit = new RaycastHit { Collider = this, Point = point, Distance = distance, Normal = _toWorld.MultiplyVector(n).normalized };
        return true;
    }

    /// <summary>
    /// Ray against an axis-aligned box: the entry parameter (0 when the origin is inside) and
    /// the axis of the face entered.
    /// </summary>
    internal static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float enter, out int axis)
    {
        float t0 = 0f, t1 = float.PositiveInfinity;
        axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.x : i == 1 ? o.y : o.z, di = i == 0 ? d.x : i == 1 ? d.y : d.z;
            float lo = i == 0 ? min.x : i == 1 ? min.y : min.z, hi = i == 0 ? max.x : i == 1 ? max.y : max.z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { enter = 0; return false; }
                continue;
            }
            float inv = 1f / di, a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) { t0 = a; axis = i; }
            if (b < t1) t1 = b;
            if (t0 > t1) { enter = 0; return false; }
        }
        if (axis < 0) axis = 2;
        enter = t0;
        return true;
    }
}
