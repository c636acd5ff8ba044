using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Tween;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// Slides between the children "bgTrue" and "bgFalse" when the toggle on this object changes:
/// the background that appears starts where the other one sat and overshoots into its own
/// place in 0.5 s. The state the scene starts in is not animated.
/// </summary>
public class ToggleExtend : Behaviour
{
    private const float SlideSeconds = 0.5f;

    public Transform? bgTrue;
    public Transform? bgFalse;
    public Vector3 bgTruePos;
    public Vector3 bgFalsePos;
    public Tween? bgTW;

    protected override void Awake()
    {
        bgTrue = Transform.Find("bgTrue") ?? throw new InvalidOperationException($"ToggleExtend on '{Name}' needs a child named bgTrue");
        bgFalse = Transform.Find("bgFalse") ?? throw new InvalidOperationException($"ToggleExtend on '{Name}' needs a child named bgFalse");
        bgTruePos = bgTrue.LocalPosition;
        bgFalsePos = bgFalse.LocalPosition;
        var toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"ToggleExtend on '{Name}' needs a Toggle");
        toggle.OnValueChanged.AddListener(SetVisible);
    }

    public void SetVisible(bool isTog)
    {
        if (isTog) ShowTog();
        else HidTog();
    }

    public void ShowTog()
    {
        bgFalse!.GameObject.SetActive(false);
        bgTrue!.GameObject.SetActive(true);
        bgTrue.LocalPosition = bgFalsePos;
        bgTW = bgTrue.DoLocalMove(bgTruePos, SlideSeconds).SetEase(Ease.OutBack);
    }

    public void HidTog()
    {
        bgFalse!.GameObject.SetActive(true);
        bgTrue!.GameObject.SetActive(false);
        bgFalse.LocalPosition = bgTruePos;
        bgTW = bgFalse.DoLocalMove(bgFalsePos, SlideSeconds).SetEase(Ease.OutBack);
    }
}
