using Pagoda.Engine.Core;
using Pagoda.Engine.UI.Controls;

/// <summary>The error panel: created hidden with the others; nothing in the launch flow shows it, and its button does nothing.</summary>
public sealed class ErrorUI : Behaviour
{
    public Button? errorBtn;

    protected override void Start() => errorBtn?.OnClick.AddListener(OnClickError);

    public void ShowUI() { }

    public void OnClickError() { }
}
