namespace Pagoda.Engine.Tween;

/// <summary>Chained settings of a tween. Set them right after creation, before the tween is added to a sequence.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween._ease = ease;
        tween._customEase = null;
        return tween;
    }

    /// <summary>A custom curve from normalised time to normalised progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween._customEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Seconds to wait before the tween starts (inside a sequence: after its position).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween._delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: endlessly; inside a sequence endless counts as once).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops == 0 || loops < -1) loops = 1;
        if (loops < 0 && tween._parent != null) loops = 1;
        tween._loops = loops;
        tween._loopType = loopType;
        return tween;
    }

    /// <summary>True: advance on unscaled time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween._unscaled = unscaledTime;
        return tween;
    }

    /// <summary>The object the tween animates: a destroyed scene object or component ends the tween silently.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween._target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action) where T : Tween { tween._onStart = action; return tween; }

    /// <summary>Runs after every advance, once the new values are set.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween { tween._onUpdate = action; return tween; }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween { tween._onStepComplete = action; return tween; }

    /// <summary>Runs once when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween { tween._onComplete = action; return tween; }

    /// <summary>Runs when the tween is killed or completes; not when it dies with its target.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween { tween._onKill = action; return tween; }

    /// <summary>Plays from the given end value to the current value; the value jumps to the start at once.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween) where TValue : struct
    {
        tween.MakeFrom();
        return tween;
    }
}
