using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// A control that runs <see cref="OnClick"/> when it is clicked with the left button, or
/// submitted (Return) while selected, as long as it is enabled and interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The listeners of a button's click.</summary>
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Show the press briefly, as a click would.
        DoStateTransition(SelectionState.Pressed, false);
        StartTask(FinishSubmit());
    }

    private IEnumerator FinishSubmit()
    {
        float duration = Colors.FadeDuration, elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        EvaluateAndTransition(instant: false);
    }
}
