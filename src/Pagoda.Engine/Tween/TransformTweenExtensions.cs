using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Tween;

/// <summary>Tweens of transforms; each has the transform as its target, so it ends when the transform is destroyed.</summary>
public static class TransformTweenExtensions
{
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> DoLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.x, x => { var p = t.LocalPosition; p.x = x; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DoLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.y, y => { var p = t.LocalPosition; p.y = y; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, float endValue, float duration) =>
        t.DoScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Turns to the given local Euler angles (degrees), interpolating the angles themselves.</summary>
    public static Tweener<Vector3> DoLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration).SetTarget(t);

    public static Tweener<Vector2> DoAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector2> DoSizeDelta(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, endValue, duration).SetTarget(t);

    /// <summary>Moves the world position from where it is through <paramref name="waypoints"/>.</summary>
    public static PathTweener DoPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        new(t, waypoints, duration, local: false, pathType, pathMode, resolution);

    /// <summary>Moves the local position from where it is through <paramref name="waypoints"/> (in the parent's space).</summary>
    public static PathTweener DoLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        new(t, waypoints, duration, local: true, pathType, pathMode, resolution);
}
