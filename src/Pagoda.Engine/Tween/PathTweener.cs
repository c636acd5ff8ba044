using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Tween;

/// <summary>
/// Moves a transform's position (or local position) along a path that starts where the
/// transform is when the tween starts and runs through the given waypoints, at constant speed
/// along the path's length (before easing). A Catmull-Rom path is sampled with
/// <c>resolution</c> points per segment. With <see cref="SetLookAt"/> the transform turns
/// towards the point a fraction of the path ahead, as its <see cref="PathMode"/> says.
/// Main thread only.
/// </summary>
public sealed class PathTweener : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly Vector3[] _waypoints;
    private readonly PathType _type;
    private readonly PathMode _mode;
    private readonly int _resolution;
    private float _lookAhead = -1f;
    private Vector3[] _points = [];
    private float[] _lengths = [];

    internal PathTweener(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, bool local,
        PathType type, PathMode mode, int resolution) : base(Ease.OutQuad)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        ArgumentNullException.ThrowIfNull(waypoints);
        _waypoints = waypoints.ToArray();
        _local = local;
        _type = type;
        _mode = mode;
        _resolution = System.Math.Max(1, resolution);
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _target = transform;
    }

    /// <summary>Turns the transform along the path, looking <paramref name="lookAhead"/> of the path ahead (0.0001 to 0.9999).</summary>
    public PathTweener SetLookAt(float lookAhead)
    {
        _lookAhead = System.Math.Clamp(lookAhead, 0.0001f, 0.9999f);
        return this;
    }

    /// <summary>The path's length once the tween has started (0 before).</summary>
    public float PathLength => _lengths.Length > 0 ? _lengths[^1] : 0f;

    /// <summary>The point at <paramref name="fraction"/> (0..1) of the path's length; the path is built when the tween starts.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_points.Length == 0) return _local ? _transform.LocalPosition : _transform.Position;
        if (_points.Length == 1 || PathLength <= 0f) return _points[0];
        float d = System.Math.Clamp(fraction, 0f, 1f) * PathLength;
        int i = Array.BinarySearch(_lengths, d);
        if (i >= 0) return _points[i];
        i = ~i; // first index with a greater length
        if (i >= _points.Length) return _points[^1];
        float l0 = _lengths[i - 1], l1 = _lengths[i];
        return Vector3.LerpUnclamped(_points[i - 1], _points[i], l1 > l0 ? (d - l0) / (l1 - l0) : 0f);
    }

    internal override bool Startup()
    {
        var start = _local ? _transform.LocalPosition : _transform.Position;
        var nodes = new List<Vector3>(_waypoints.Length + 1) { start };
        foreach (var w in _waypoints) if (nodes[^1] != w) nodes.Add(w);
        _points = _type == PathType.CatmullRom && nodes.Count > 2 ? SampleCatmullRom(nodes, _resolution) : nodes.ToArray();
        _lengths = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        return true;
    }

    internal override void ApplySpan(int loop, float from, float to)
    {
        float t = _duration > 0f ? to / _duration : 1f;
        if (IsBackwardLoop(loop)) t = 1f - t;
        float p = EaseValue(t);
        var pos = PointAt(p);
        if (_local) _transform.LocalPosition = pos; else _transform.Position = pos;
        if (_lookAhead < 0f || _mode == PathMode.Ignore) return;
        // Near the end there is nothing ahead: look from a point behind instead.
        var dir = p + _lookAhead <= 1f ? PointAt(p + _lookAhead) - pos : pos - PointAt(p - _lookAhead);
        if (IsBackwardLoop(loop)) dir = -dir;
        if (dir.sqrMagnitude < 1e-12f) return;
        var rotation = Orientation(dir);
        if (_local) _transform.LocalRotation = rotation; else _transform.Rotation = rotation;
    }

    private Quaternion Orientation(Vector3 dir)
    {
        float angle = MathF.Atan2(dir.y, dir.x) * (180f / MathF.PI);
        return _mode switch
        {
            PathMode.TopDown2D => Quaternion.Euler(0f, 0f, angle - 90f),
            PathMode.Sidescroller2D => Quaternion.Euler(0f, 0f, angle),
            _ => Quaternion.LookRotation(dir, Vector3.up),
        };
    }

    private static Vector3[] SampleCatmullRom(List<Vector3> nodes, int resolution)
    {
        int segments = nodes.Count - 1;
        var points = new Vector3[segments * resolution + 1];
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            var p0 = nodes[System.Math.Max(0, s - 1)];
            var p1 = nodes[s];
            var p2 = nodes[s + 1];
            var p3 = nodes[System.Math.Min(nodes.Count - 1, s + 2)];
            for (int j = 0; j < resolution; j++) points[k++] = CatmullRom(p0, p1, p2, p3, j / (float)resolution);
        }
        points[k] = nodes[^1];
        return points;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
