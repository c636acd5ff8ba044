using Pagoda.Engine.Core;

namespace Pagoda.Engine.Tween;

/// <summary>
/// A timeline of tweens, intervals and callbacks. <see cref="Append"/> places a tween at the
/// current end, <see cref="Insert"/> at a given second; the sequence lasts until its last
/// element ends. A nested tween starts (reads its start values) when the sequence's time first
/// reaches it, so two tweens of the same value one after the other chain smoothly. Elements
/// run in order of position; callbacks run once per pass when the time reaches them. Add
/// elements before the sequence first advances. Default ease: <see cref="Ease.Linear"/>.
/// Main thread only.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float At;
        public float Span;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> _entries = new();
    private float _lastAppendAt;
    private float _time;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendAt = _duration;
        return Insert(_duration, tween);
    }

    /// <summary>Places <paramref name="tween"/> at the position of the last appended one, so both run together.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atPosition"/> seconds; the sequence grows to fit it.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween._parent != null)
            throw new InvalidOperationException("A tween can belong to one sequence only, and not to itself.");
        if (!tween.IsActive()) return this;
        tween._parent = this;
        if (tween._loops < 0) tween._loops = 1;
        float at = MathF.Max(0f, atPosition);
        float span = tween._delay + tween.Duration(true);
        Add(new Entry { At = at, Span = span, Tween = tween });
        _duration = MathF.Max(_duration, at + span);
        return this;
    }

    /// <summary>Extends the end of the sequence by <paramref name="interval"/> seconds.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (interval > 0f) _duration += interval;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the time reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float at = MathF.Max(0f, atPosition);
        Add(new Entry { At = at, Callback = callback });
        _duration = MathF.Max(_duration, at);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    private void Add(Entry e)
    {
        // Stable order by position: an element goes after those already at the same second.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > e.At) i--;
        _entries.Insert(i, e);
    }

    internal override void ApplySpan(int loop, float from, float to)
    {
        if (IsBackwardLoop(loop)) to = _duration - to;
        float target = _duration > 0f && (_customEase != null || _ease != Ease.Linear)
            ? EaseValue(to / _duration) * _duration
            : to;
        float previous = _time;
        _time = target;
        Render(previous, target);
    }

    internal override void OnLoopStart(int loop)
    {
        if (_loopType != LoopType.Restart) return;
        // Back to the start values, latest element first, so the earliest start value wins.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Callback != null) { e.Fired = false; _entries[i] = e; }
            else if (e.Tween!._started) e.Tween.SetPosition(0);
        }
        _time = 0f;
    }

    private void Render(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.At > to) break;
                if (e.Callback != null)
                {
                    if (e.Fired) continue;
                    e.Fired = true;
                    _entries[i] = e;
                    try { e.Callback(); }
                    catch (Exception ex) { Log.Exception(ex); }
                    if (!IsActive()) return;
                    continue;
                }
                var child = e.Tween!;
                if (!child.IsActive() || (child._completed && to - e.At >= e.Span)) continue;
                Show(child, MathF.Min(to - e.At, e.Span));
                if (!IsActive()) return;
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.At > from) continue;
                if (e.Callback != null)
                {
                    if (e.Fired && e.At > to) { e.Fired = false; _entries[i] = e; }
                    continue;
                }
                var child = e.Tween!;
                if (!child.IsActive() || !child._started) continue;
                Show(child, System.Math.Clamp(to - e.At, 0f, e.Span));
                if (!IsActive()) return;
            }
        }
    }

    private static void Show(Tween child, float local)
    {
        float position = local - child._delay;
        if (position < 0f)
        {
            if (child._started) child.SetPosition(0);
            return;
        }
        child.SetPosition(position);
    }

    internal override void KillInternal()
    {
        base.KillInternal();
        foreach (var e in _entries) if (e.Tween is { } t && t.IsActive()) t.KillInternal();
    }

    internal override void Die()
    {
        base.Die();
        foreach (var e in _entries) if (e.Tween is { } t && t.IsActive()) t.Die();
    }
}
