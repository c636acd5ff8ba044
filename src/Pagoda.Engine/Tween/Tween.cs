using Pagoda.Engine.Core;

namespace Pagoda.Engine.Tween;

/// <summary>
/// Base of tweeners and sequences: a timeline of <see cref="Duration(bool)"/> seconds of game
/// time (or unscaled time, see <see cref="TweenSettingsExtensions.SetUpdate{T}"/>), an
/// optional delay, loops and callbacks.
/// <para>
/// A tween plays as soon as it is created: the frame loop first advances it in the frame
/// after the one that created it, at the start of that frame's Update stage (see
/// <see cref="Tweens"/>). Start values are read when it first advances, not when it is
/// created. It kills itself when it completes; a tween whose target (a scene object or
/// component) has been destroyed dies silently, without callbacks.
/// </para>
/// A tween added to a <see cref="Sequence"/> is driven by that sequence only.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    private const int MaxLoopsPerAdvance = 1000;

    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal Func<float, float>? _customEase;
    internal bool _unscaled;
    internal object? _target;
    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    internal Sequence? _parent;
    internal bool _started;
    internal bool _completed;
    internal readonly long CreatedFrame;

    private bool _active = true;
    private bool _playing = true;
    private float _delayElapsed;
    private double _position;

    private protected Tween(Ease defaultEase)
    {
        _ease = defaultEase;
        var runner = TweenRunner.Current;
        CreatedFrame = Time.FrameCount;
        runner.Add(this);
    }

    /// <summary>The object this tween animates, if any (used by <see cref="Tweens.Kill(object, bool)"/> and the destroyed-target check).</summary>
    public object? Target => _target;

    /// <summary>Seconds of one loop, or of all loops (infinite for endless loops). The delay is not included.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return _duration;
        return _loops < 0 ? float.PositiveInfinity : _duration * _loops;
    }

    /// <summary>Seconds played since the delay ended: in total, or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)_position;
        Split(_position, out _, out float local);
        return local;
    }

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops()
    {
        if (_completed) return _loops;
        Split(_position, out int loop, out _);
        return loop;
    }

    /// <summary>False once the tween has been killed, has completed or has died with its target.</summary>
    public bool IsActive() => _active;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying() => _active && _playing && !_completed;

    public bool IsComplete() => _completed;

    /// <summary>Resumes a paused tween (tweens play from creation; this only undoes <see cref="Pause"/>).</summary>
    public void Play() { if (_active) _playing = true; }

    public void Pause() { if (_active) _playing = false; }

    /// <summary>
    /// Stops the tween for good. Without <paramref name="complete"/> the animated values stay where
    /// they are and OnComplete does not run; with it they jump to their end values first (callbacks
    /// of a sequence not yet reached run) and OnComplete runs once. OnKill runs in both cases.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete && !_completed && _loops >= 0) SetPosition(_duration * _loops);
        if (_active) KillInternal();
    }

    /// <summary>Jumps to the end (running OnComplete once) and ends the tween; endless loops cannot complete.</summary>
    public void Complete()
    {
        if (!_active || _completed || _loops < 0) return;
        SetPosition(_duration * _loops);
        if (_active && _parent == null) KillInternal();
    }

    /// <summary>Called once, when the tween first advances: reads start values. False makes it die silently.</summary>
    internal virtual bool Startup() => true;

    /// <summary>Shows the state at <paramref name="to"/> seconds into loop <paramref name="loop"/>, coming from <paramref name="from"/>.</summary>
    internal abstract void ApplySpan(int loop, float from, float to);

    /// <summary>A new loop begins (after the previous one was shown at its end).</summary>
    internal virtual void OnLoopStart(int loop) { }

    internal virtual void KillInternal()
    {
        _active = false;
        _playing = false;
        _onKill?.Invoke();
    }

    /// <summary>Ends the tween without any callback (its target is gone, or it failed).</summary>
    internal virtual void Die()
    {
        _active = false;
        _playing = false;
    }

    internal bool IsPaused => !_playing;

    internal bool TargetGone => _target is Core.EngineObject eo && eo.IsDestroyed;

    internal bool IsBackwardLoop(int loop) => _loopType == LoopType.Yoyo && (loop & 1) == 1;

    internal float EaseValue(float t) => _customEase != null ? _customEase(t) : EaseFunctions.Evaluate(_ease, t);

    /// <summary>Advances a stand-alone tween by <paramref name="dt"/> seconds: first the delay, then the timeline.</summary>
    internal void Tick(float dt)
    {
        if (TargetGone) { Die(); return; }
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        SetPosition(_position + dt);
    }

    /// <summary>Moves the timeline to <paramref name="position"/> seconds after the delay (clamped to the full duration).</summary>
    internal void SetPosition(double position)
    {
        if (!_active) return;
        if (TargetGone) { Die(); return; }
        if (!_started)
        {
            _started = true;
            if (!Startup()) { Die(); return; }
            _onStart?.Invoke();
            if (!_active) return;
        }
        bool endless = _loops < 0;
        double full = endless ? double.PositiveInfinity : (double)_duration * _loops;
        if (position > full) position = full;
        if (position < 0) position = 0;
        double old = _position;
        _position = position;
        Split(old, out int oldLoop, out float oldLocal);
        Split(position, out int newLoop, out float newLocal);
        if (position >= old)
        {
            if (newLoop - oldLoop > MaxLoopsPerAdvance) { oldLoop = newLoop - 1; oldLocal = 0; }
            for (int loop = oldLoop; loop <= newLoop; loop++)
            {
                if (loop > oldLoop) OnLoopStart(loop);
                ApplySpan(loop, loop == oldLoop ? oldLocal : 0f, loop == newLoop ? newLocal : _duration);
                if (!_active) return;
                if (loop < newLoop)
                {
                    _onStepComplete?.Invoke();
                    if (!_active) return;
                }
            }
        }
        else
        {
            _completed = false;
            ApplySpan(newLoop, oldLoop == newLoop ? oldLocal : _duration, newLocal);
            if (!_active) return;
        }
        _onUpdate?.Invoke();
        if (!_active || endless || position < full || _completed) return;
        _completed = true;
        _onStepComplete?.Invoke();
        if (!_active) return;
        _onComplete?.Invoke();
        if (_active && _parent == null) KillInternal();
    }

    private void Split(double position, out int loop, out float local)
    {
        if (_duration <= 0f)
        {
            loop = _loops > 0 ? _loops - 1 : 0;
            local = 0f;
            return;
        }
        if (_loops >= 0 && position >= (double)_duration * _loops)
        {
            loop = _loops - 1;
            local = _duration;
            return;
        }
        double n = System.Math.Floor(position / _duration);
        loop = n > int.MaxValue - 1 ? int.MaxValue - 1 : (int)n;
        local = (float)(position - n * _duration);
        if (local >= _duration) local = _duration;
    }
}
