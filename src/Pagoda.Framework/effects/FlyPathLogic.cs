using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Tween;

/// <summary>
/// The flight shared by <see cref="GuideFly"/> and <see cref="SwordFly"/>: the waypoints of the
/// object's <see cref="TweenPath"/> taken into its parent's space, the path component removed,
/// and the local position tweened along a Catmull-Rom curve in top-down 2D mode (resolution 10),
/// the object turned along it with a look-ahead of 0.01 of the path.
/// </summary>
internal static class FlyPathLogic
{
    public const int RESOLUTION = 10;
    public const float LOOK_AHEAD = 0.01f;

    /// <summary>Starts the flight; null (with a warning) when the object has no path component.</summary>
    public static PathTweener? Fly(Behaviour owner, float duration, bool logWaypoints)
    {
        var t = owner.Transform;
        var path = owner.GameObject.GetComponent<TweenPath>();
        if (path == null)
        {
            Log.Warning($"{owner.GetType().Name}: '{owner.GameObject.Name}' has no TweenPath to fly along.");
            return null;
        }
        var parent = t.Parent;
        var points = new Vector3[path.Waypoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = parent != null ? parent.InverseTransformPoint(path.Waypoints[i]) : path.Waypoints[i];
            if (logWaypoints) Log.Info(points[i].ToString());
        }
        EngineObject.DestroyImmediate(path);
        return t.DoLocalPath(points, duration, PathType.CatmullRom, PathMode.TopDown2D, RESOLUTION).SetLookAt(LOOK_AHEAD);
    }

    public static string Seconds(float s) => s.ToString(CultureInfo.InvariantCulture);
}
