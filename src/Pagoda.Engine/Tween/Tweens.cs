using Pagoda.Engine.Math;

namespace Pagoda.Engine.Tween;

/// <summary>
/// Creates tweens and sequences and controls them by target. Every tween belongs to the
/// current engine run and advances once per frame at the start of the frame's Update stage,
/// on game time (or unscaled time after SetUpdate(true)). Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> s_float = (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> s_vector2 = Vector2.LerpUnclamped;
    private static readonly Func<Vector3, Vector3, float, Vector3> s_vector3 = Vector3.LerpUnclamped;
    private static readonly Func<Color, Color, float, Color> s_color = (a, b, t) =>
        new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, s_float);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, s_vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, s_vector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, s_color);

    /// <summary>A tween of any value type with its own interpolation (t may leave [0, 1] for back and elastic eases).</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        where T : struct =>
        new(getter, setter, endValue, duration, lerp ?? throw new ArgumentNullException(nameof(lerp)));

    /// <summary>A colour tween over a getter and a setter (for graphics and materials).</summary>
    public static Tweener<Color> ToColor(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(getter, setter, endValue, duration);

    /// <summary>Tweens only the alpha of a colour reached through a getter and a setter; red, green and blue stay as they are.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);
    }

    /// <summary>A new empty sequence; it plays once it has something to play.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills the stand-alone tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var all = TweenRunner.Current.All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t._parent == null && t.IsActive() && Equals(t._target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Kills every stand-alone tween of the run; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var all = TweenRunner.Current.All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t._parent == null && t.IsActive()) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>True while a stand-alone tween of <paramref name="target"/> is playing.</summary>
    public static bool IsTweening(object target)
    {
        var all = TweenRunner.Current.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t._parent == null && t.IsPlaying() && Equals(t._target, target)) return true;
        }
        return false;
    }

    /// <summary>Stand-alone tweens and sequences still alive in this run.</summary>
    public static int ActiveCount => TweenRunner.Current.ActiveCount;
}
