using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// The error panel: shown when the update check cannot go on by itself (a file that keeps
/// failing, a damaged built-in pack configuration), with the reason under the message and a
/// button that hides the panel and tries again. Main thread.
/// </summary>
public sealed class ErrorUI : Behaviour
{
    public Button? errorBtn;

    /// <summary>The message line; the reason goes below the template's text.</summary>
    public Text? errorText;

    private string _message = "";

    protected override void Awake() => _message = errorText?.Value ?? "";

    protected override void Start() => errorBtn?.OnClick.AddListener(OnClickError);

    /// <summary>Nothing to tell: the panel as the template made it.</summary>
    public void ShowUI() { }

    /// <summary>Shows the panel with the reason below the message.</summary>
    public void ShowUI(string reason)
    {
        GameObject.SetActive(true);
        if (errorText != null) errorText.Value = _message + "\n" + reason;
    }

    /// <summary>Hides the panel and lets the check try again.</summary>
    public void OnClickError()
    {
        GameObject.SetActive(false);
        CheckManager.Instance.Retry();
    }
}
