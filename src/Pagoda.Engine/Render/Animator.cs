using System.Collections.Concurrent;
using System.Reflection;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// A small state machine over named states. It enters <see cref="DefaultState"/> on its
/// first frame; <see cref="Play"/> switches at once, <see cref="CrossFade"/> blends from the
/// running pose over a time, and <see cref="SetTrigger"/> follows the current state's
/// transition of that name; a state with a length and a <see cref="AnimatorState.Next"/>
/// moves on when its time has run out. A state with a clip moves the objects under the
/// animator (channels find their object by path once per entry), loops or holds its last
/// pose, and calls each event's method on the components of the animator's object as the
/// clip passes it. Each frame the current state's behaviours get their update after the
/// state's time has advanced. Behaviours hear entry before the first update and exit before
/// the next state's entry. One layer (index 0). Main thread.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = new();
    public string? DefaultState;

    /// <summary>Animation speed multiplier.</summary>
    public float Speed = 1f;

    private AnimatorState? _current;
    private float _time;
    private Binding[] _bindings = [];

    // The state faded out of, while a crossfade runs.
    private AnimatorState? _previous;
    private float _previousTime;
    private Binding[] _previousBindings = [];
    private float _fade, _fadeDuration;

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, bool TakesEvent)> s_handlers = new();
    // Reused per firing so events allocate nothing once warm; a handler that makes this animator fire again gets fresh ones.
    private readonly List<Component> _receivers = new();
    private readonly object?[] _eventArg = new object?[1];
    private bool _sending;

    private readonly record struct Binding(Transform Target, AnimationChannel Channel, SkinnedMeshRenderer? Morph = null);

    /// <summary>The running state's name, or null before the first state is entered.</summary>
    public string? CurrentState => _current?.Name;

    public AnimatorStateInfo CurrentStateInfo => new(_current?.Name ?? "", _time, _current?.Length ?? 0f);

    /// <summary>True while a crossfade is blending the previous state out.</summary>
    public bool IsInTransition => _previous != null;

    public AnimatorState AddState(string name, float length = 0f)
    {
        var s = new AnimatorState(name, length);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    /// <summary>Adds a state named after the clip that plays it (looping as the clip says).</summary>
    public AnimatorState AddClip(AnimationClip clip)
    {
        var s = AddState(clip.Name, clip.Length);
        s.Clip = clip;
        s.Loop = clip.Loop;
        return s;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>Leaves the current state and enters the named one (re-entering it when it is current).</summary>
    public void Play(string stateName) => Enter(stateName, 0f);

    /// <summary>Enters the named state and blends from the current pose to it over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration) => Enter(stateName, duration);

    /// <summary>Follows the current state's transition named by the trigger (the default state's before the first frame); false when it has none.</summary>
    public bool SetTrigger(string trigger)
    {
        // Before the first frame no state is entered yet: start from the default one, as that
        // frame would, so a trigger fired on a freshly made object is not lost.
        if (_current == null && DefaultState != null) Play(DefaultState);
        if (_current == null || !_current.Transitions.TryGetValue(trigger, out var to)) return false;
        Enter(to, _current.TransitionDuration);
        return true;
    }

    private void Enter(string stateName, float fade)
    {
        var next = FindState(stateName) ?? throw new ArgumentException($"Animator on '{GameObject.Name}' has no state '{stateName}'.", nameof(stateName));
        _previous = null;
        _previousBindings = [];
        if (_current != null)
        {
            var info = CurrentStateInfo;
            foreach (var b in _current.Behaviours.ToArray()) b.OnStateExit(this, info, 0);
            if (fade > 0f && _current.Clip != null)
            {
                _previous = _current;
                _previousTime = _time;
                _previousBindings = _bindings;
                _fade = 0f;
                _fadeDuration = fade;
            }
        }
        _current = next;
        _time = 0f;
        _bindings = Bind(next.Clip);
        var enterInfo = CurrentStateInfo;
        foreach (var b in next.Behaviours.ToArray()) b.OnStateEnter(this, enterInfo, 0);
        // The first pose shows at once, so a state entered after this frame's update is not a frame late.
        Apply(0f, -1f);
    }

    protected override void Start()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    protected override void Update()
    {
        var s = _current;
        if (s == null) return;
        float step = Time.DeltaTime * Speed;
        float before = _time;
        _time += step;
        if (s.Length > 0 && _time >= s.Length && s.Next != null)
        {
            Apply(s.Length, before);
            if (_current == s) Play(s.Next);
            return;
        }
        if (_previous != null)
        {
            _previousTime += step;
            _fade += Time.DeltaTime;
            if (_fade >= _fadeDuration) { _previous = null; _previousBindings = []; }
        }
        Apply(_time, before);
        if (_current != s) return; // an event switched the state
        var info = CurrentStateInfo;
        foreach (var b in s.Behaviours.ToArray()) b.OnStateUpdate(this, info, 0);
    }

    private Binding[] Bind(AnimationClip? clip)
    {
        if (clip == null) return [];
        var list = new List<Binding>(clip.Channels.Count);
        foreach (var c in clip.Channels)
        {
            var t = c.NodePath.Length == 0 ? Transform : Transform.Find(c.NodePath);
            if (t == null) continue;
            if (c.Kind != AnimationCurveKind.Weights) list.Add(new Binding(t, c));
            else if (t.GameObject.GetComponent<SkinnedMeshRenderer>() is { } morph) list.Add(new Binding(t, c, morph));
        }
        return list.ToArray();
    }

    // Poses the objects for clip time `time` and fires the events passed since `before` (-1: from the start).
    private void Apply(float time, float before)
    {
        var s = _current!;
        if (s.Clip == null) return;
        if (_previous?.Clip is { } prevClip)
            Pose(_previousBindings, ClipTime(prevClip, _previous.Loop, _previousTime), 1f);
        float weight = _previous != null ? Mathf.Clamp01(_fade / _fadeDuration) : 1f;
        Pose(_bindings, ClipTime(s.Clip, s.Loop, time), weight);
        if (s.Clip.Events.Count > 0) FireEvents(s, before, time);
    }

    private static float ClipTime(AnimationClip clip, bool loop, float time)
    {
        if (clip.Length <= 0f) return 0f;
        if (!loop) return MathF.Min(time, clip.Length);
        return time % clip.Length;
    }

    private static void Pose(Binding[] bindings, float t, float weight)
    {
        foreach (var (target, ch, morph) in bindings)
        {
            if (target.IsDestroyed) continue;
            var v = ch.Sample(t);
            switch (ch.Kind)
            {
                case AnimationCurveKind.Weights:
                    var w = morph!.BlendShapeWeights;
                    for (int i = 0; i < w.Length && i < 4; i++) w[i] += ((i == 0 ? v.x : i == 1 ? v.y : i == 2 ? v.z : v.w) - w[i]) * weight;
                    break;
                case AnimationCurveKind.Position:
                    target.LocalPosition = Vector3.Lerp(target.LocalPosition, new Vector3(v.x, v.y, v.z), weight);
                    break;
                case AnimationCurveKind.Scale:
                    target.LocalScale = Vector3.Lerp(target.LocalScale, new Vector3(v.x, v.y, v.z), weight);
                    break;
                default:
                    target.LocalRotation = Quaternion.Slerp(target.LocalRotation, new Quaternion(v.x, v.y, v.z, v.w), weight);
                    break;
            }
        }
    }

    // Events in (before, time] of the running clip (from 0 inclusive on entry), counting each pass of a loop.
    private void FireEvents(AnimatorState s, float before, float time)
    {
        var clip = s.Clip!;
        float len = clip.Length;
        if (!s.Loop || len <= 0f)
        {
            float end = len > 0f ? MathF.Min(time, len) : time;
            if (before < 0f) FireRange(clip, 0f, end, true);
            else if (end > before) FireRange(clip, before, end, false);
            return;
        }
        if (before < 0f) { FireRange(clip, 0f, time % len, true); return; }
        int fromLoop = (int)(before / len), toLoop = (int)(time / len);
        float a = before - fromLoop * len, b = time - toLoop * len;
        if (fromLoop == toLoop) { FireRange(clip, a, b, false); return; }
        FireRange(clip, a, len, false);
        for (int i = fromLoop + 1; i < toLoop; i++) FireRange(clip, 0f, len, true);
        FireRange(clip, 0f, b, true);
    }

    private void FireRange(AnimationClip clip, float from, float upTo, bool inclusive)
    {
        foreach (var e in clip.Events)
        {
            if (e.Time > upTo) break;
            if (e.Time < from || (!inclusive && e.Time == from)) continue;
            if (_current?.Clip != clip) return; // an event switched the state
            Send(e);
        }
    }

    private void Send(AnimationEvent e)
    {
        e.ClipName = _current?.Clip?.Name ?? e.ClipName;
        bool nested = _sending;
        var receivers = nested ? new List<Component>() : _receivers;
        var arg = nested ? new object?[1] : _eventArg;
        _sending = true;
        bool heard = false;
        try
        {
            GameObject.GetComponents(receivers);
            foreach (var c in receivers)
            {
                if (c.IsDestroyed || (c is Behaviour b && !b.Enabled)) continue;
                var (m, takesEvent) = s_handlers.GetOrAdd((c.GetType(), e.FunctionName), static k => FindHandler(k.Item1, k.Item2));
                if (m == null) continue;
                heard = true;
                arg[0] = e;
                try { m.Invoke(c, takesEvent ? arg : null); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            }
        }
        finally
        {
            receivers.Clear();
            arg[0] = null;
            _sending = nested;
        }
        if (!heard) Log.Warning($"Animation event '{e.FunctionName}' of clip '{e.ClipName}' on '{GameObject.Name}' has no receiver.");
    }

    private static (MethodInfo?, bool) FindHandler(Type t, string name)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType.IsAssignableFrom(typeof(AnimationEvent)))) return (m, p.Length == 1);
        }
        return (null, false);
    }
}
