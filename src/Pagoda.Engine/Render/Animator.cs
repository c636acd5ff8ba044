using Pagoda.Engine.Core;

namespace Pagoda.Engine.Render;

/// <summary>
/// A small state machine over named states. It enters <see cref="DefaultState"/> on its
/// first frame; <see cref="Play"/> switches at once and <see cref="SetTrigger"/> follows the
/// current state's transition of that name; a state with a length and a
/// <see cref="AnimatorState.Next"/> moves on when its time has run out. Each frame the
/// current state's behaviours get their update after the state's time has advanced.
/// Behaviours hear entry before the first update and exit before the next state's entry.
/// One layer (index 0). Main thread.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = new();
    public string? DefaultState;

    /// <summary>Animation speed multiplier.</summary>
    public float Speed = 1f;

    private AnimatorState? _current;
    private float _time;

    /// <summary>The running state's name, or null before the first state is entered.</summary>
    public string? CurrentState => _current?.Name;

    public AnimatorStateInfo CurrentStateInfo => new(_current?.Name ?? "", _time, _current?.Length ?? 0f);

    public AnimatorState AddState(string name, float length = 0f)
    {
        var s = new AnimatorState(name, length);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>Leaves the current state and enters the named one (re-entering it when it is current).</summary>
    public void Play(string stateName)
    {
        var next = FindState(stateName) ?? throw new ArgumentException($"Animator on '{GameObject.Name}' has no state '{stateName}'.", nameof(stateName));
        if (_current != null)
        {
            var info = CurrentStateInfo;
            foreach (var b in _current.Behaviours.ToArray()) b.OnStateExit(this, info, 0);
        }
        _current = next;
        _time = 0f;
        var enterInfo = CurrentStateInfo;
        foreach (var b in next.Behaviours.ToArray()) b.OnStateEnter(this, enterInfo, 0);
    }

    /// <summary>Follows the current state's transition named by the trigger; false when it has none.</summary>
    public bool SetTrigger(string trigger)
    {
        if (_current == null || !_current.Transitions.TryGetValue(trigger, out var to)) return false;
        Play(to);
        return true;
    }

    protected override void Start()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    protected override void Update()
    {
        var s = _current;
        if (s == null) return;
        _time += Time.DeltaTime * Speed;
        if (s.Length > 0 && _time >= s.Length && s.Next != null)
        {
            Play(s.Next);
            return;
        }
        var info = CurrentStateInfo;
        foreach (var b in s.Behaviours.ToArray()) b.OnStateUpdate(this, info, 0);
    }
}
