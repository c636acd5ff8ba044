using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;

namespace UIUtil;

/// <summary>
/// The press feel of a button or toggle: grows to <see cref="ScaleRate"/> times its scale while
/// pressed, springs back on release, plays <see cref="SoundName"/> through <see cref="AudioMgr"/>
/// on click, and with <see cref="DelayEnabled"/> disables the button for 1.2 s after a click.
/// The animation steps a fixed 1/60 s per frame, whatever the frame time.
/// </summary>
public class ButtonTweenAndSound : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float DelayEnabledSeconds = 1.2f;

    public bool TweenOpen = true;
    public bool DelayEnabled;
    public string SoundName = "btn_sound";
    public float ScaleRate = 1.1f;
    public float tweenDuration = 0.1f;
    public bool canBtbHeldDown = true;
    public Vector3 upScale;
    public Vector3 downScale;
    public Vector3 tweenTagScale = Vector3.one;
    public Vector3 tweenStartScale = Vector3.one;
    public Button? button;
    public Toggle? toggle;
    public bool isButton;
    public bool isProgress;
    public float tweenTElapsed;
    public float deltaTime = 0.016666668f;

    protected override void Awake()
    {
        upScale = Transform.LocalScale;
        downScale = upScale * ScaleRate;
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        isButton = button != null;
    }

    protected override void OnEnable()
    {
        isProgress = false;
        tweenTElapsed = 0;
        if (TweenOpen) Transform.LocalScale = upScale;
    }

    private Selectable? Controlling => isButton ? button : toggle;

    private bool CanAnimate => TweenOpen && Controlling is { } s && s.IsInteractable() && s.Enabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanAnimate) return;
        if (tweenDuration <= 0)
        {
            Transform.LocalScale = downScale;
            return;
        }
        Transform.LocalScale = upScale;
        tweenTagScale = downScale;
        tweenStartScale = Transform.LocalScale;
        StartScaleTask();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!CanAnimate) return;
        if (tweenDuration <= 0)
        {
            Transform.LocalScale = upScale;
            return;
        }
        tweenTagScale = upScale;
        tweenStartScale = Transform.LocalScale;
        StartScaleTask();
    }

    // The click plays the sound whatever the button's state: only press and release check it.
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!string.IsNullOrEmpty(SoundName)) AudioMgr.Instance?.PlaySound(SoundName);
        if (DelayEnabled && button!.Enabled)
        {
            button.Enabled = false;
            Invoke(nameof(DoDelayEnabled), DelayEnabledSeconds);
        }
    }

    public void DoDelayEnabled()
    {
        if (button != null) button.Enabled = true;
    }

    private void StartScaleTask()
    {
        // A running task picks up the new start and target without restarting its clock.
        if (isProgress) return;
        isProgress = true;
        StartTask(ScaleTask());
    }

    private IEnumerator ScaleTask()
    {
        tweenTElapsed = 0;
        while (tweenTElapsed < tweenDuration)
        {
            Transform.LocalScale = Vector3.Lerp(tweenStartScale, tweenTagScale, tweenTElapsed / tweenDuration);
            yield return null;
            tweenTElapsed += deltaTime;
        }
        Transform.LocalScale = tweenTagScale;
        isProgress = false;
        HoldRule();
    }

    private void HoldRule()
    {
        if (canBtbHeldDown) return;
        if (tweenDuration <= 0)
        {
            Transform.LocalScale = upScale;
            return;
        }
        tweenTagScale = upScale;
        tweenStartScale = Transform.LocalScale;
        StartScaleTask();
    }
}
