namespace Pagoda.Engine.Tween;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> through a getter and a setter: from the
/// value the getter gives when the tween first advances (or, after
/// <see cref="TweenSettingsExtensions.From{TValue}"/>, from the end value) to the end value,
/// along the ease (default <see cref="Ease.OutQuad"/>). Create through <see cref="Tweens"/> or
/// the Do… extension methods. Main thread only.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start;
    private T _end;
    private bool _captured;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(Ease.OutQuad)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _end = endValue;
        _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The value the tween starts from (known once it has started).</summary>
    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Turns the tween around: it animates from its end value to the current value, which it sets at once.</summary>
    internal void MakeFrom()
    {
        if (_started || _captured) return;
        _start = _end;
        _end = _getter();
        _captured = true;
        _setter(_start);
    }

    internal override bool Startup()
    {
        if (!_captured) _start = _getter();
        _captured = true;
        return true;
    }

    internal override void ApplySpan(int loop, float from, float to)
    {
        float t = _duration > 0f ? to / _duration : 1f;
        if (IsBackwardLoop(loop)) t = 1f - t;
        _setter(_lerp(_start, _end, EaseValue(t)));
    }
}
