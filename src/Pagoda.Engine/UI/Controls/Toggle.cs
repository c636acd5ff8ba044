using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// An on/off control: a click or a submit flips <see cref="IsOn"/>, shows or hides its
/// check <see cref="Graphic"/> and tells <see cref="OnValueChanged"/>. In a
/// <see cref="ToggleGroup"/> at most one toggle is on, and, unless the group allows
/// switching off, exactly one.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    /// <summary>The listeners of a toggle's changes; they receive the new value.</summary>
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;
    private ToggleEvent _onValueChanged = new();

    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(true); }
    }

    /// <summary>How the check mark appears: at once, or fading in 0.1 s.</summary>
    public ToggleTransition GraphicTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set => SetToggleGroup(value, true);
    }

    public ToggleEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value (and the group's other toggles) without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } g && IsActiveAndEnabled)
        {
            // Turning on switches the others off; the last one on stays on unless the group allows none.
            if (_isOn || (!g.AnyTogglesOn() && !g.AllowSwitchOff))
            {
                _isOn = true;
                g.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(GraphicTransition == ToggleTransition.None);
        if (notify && _isOn == value) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is not { IsDestroyed: false } g) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void SetToggleGroup(ToggleGroup? group, bool setMember)
    {
        _group?.UnregisterToggle(this);
        if (setMember) _group = group;
        if (group != null && IsActiveAndEnabled)
        {
            group.RegisterToggle(this);
            if (_isOn) group.NotifyToggleOn(this);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}
