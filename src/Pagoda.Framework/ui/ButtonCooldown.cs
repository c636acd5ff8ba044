using Pagoda.Engine.Core;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// After each click of <see cref="myButton"/>, the button and every graphic under this object
/// ignore the pointer for <see cref="cooldownDuration"/> seconds of game time.
/// </summary>
public class ButtonCooldown : Behaviour
{
    public Button? myButton;
    public float cooldownDuration = 1;
    public MaskableGraphic[] myGraphics = Array.Empty<MaskableGraphic>();

    protected override void Awake()
    {
        myGraphics = GetComponentsInChildren<MaskableGraphic>(true);
    }

    protected override void Start()
    {
        if (myButton != null) myButton.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        myButton!.Interactable = false;
        foreach (var g in myGraphics) g.RaycastTarget = false;
        Invoke(nameof(Cooldown), cooldownDuration);
    }

    /// <summary>Ends the lock: hits and the button come back.</summary>
    public void Cooldown()
    {
        foreach (var g in myGraphics) g.RaycastTarget = true;
        if (myButton != null) myButton.Interactable = true;
    }
}
