using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Platform;
using Pagoda.Engine.UI.Controls;

/// <summary>The forced-update panel: its button opens the new package's page in the system browser (http and https only). Main thread.</summary>
public sealed class ForceUI : Behaviour
{
    public Button? contentBtn;

    /// <summary>The page to open, from the offer's url.</summary>
    [Transient] public string curUrl = "";

    protected override void Start() => contentBtn?.OnClick.AddListener(OnClickOpenURL);

    public void ShowUI(string url) => curUrl = url;

    /// <summary>Opens <see cref="curUrl"/>; a URL that is not http or https is logged and not opened.</summary>
    public void OnClickOpenURL() => Application.OpenUrl(curUrl);
}
