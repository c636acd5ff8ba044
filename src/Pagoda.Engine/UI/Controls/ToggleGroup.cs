using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless
/// <see cref="AllowSwitchOff"/>, one is always on (the first one, if none was).
/// </summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>True lets the user turn the last toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every toggle but <paramref name="toggle"/> off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle '{toggle.Name}' is not part of ToggleGroup '{Name}'.", nameof(toggle));
        // A copy: listeners may move toggles between groups.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { AllowSwitchOff = allow; }
    }

    protected override void OnEnable() => EnsureValidState();

    protected override void Start() => EnsureValidState();

    /// <summary>One toggle on when switching off is not allowed; never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first);
    }
}
