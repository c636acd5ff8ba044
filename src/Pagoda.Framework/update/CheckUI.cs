using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// The download panel: the size of the offer (with the Wi-Fi advice for 20 MiB or more), the
/// button that starts the download, and a filled bar with the percentage and the total.
/// Main thread.
/// </summary>
public sealed class CheckUI : Behaviour
{
    public Text? sizeText;
    public Button? checkBtn;
    public Image? barImage;
    public Text? barText;
    public Text? downText;
    public GameObject? title;

    /// <summary>The base URL of the entries to download.</summary>
    [Transient] public string rootUlr = "";
    [Transient] public long maxSize;
    [Transient] public List<ResItemConfig> downList = new();

    private bool _started;

    protected override void Start() => checkBtn?.OnClick.AddListener(OnClickDown);

    public void ShowUI(string rootUrl, long maxSize, List<ResItemConfig> downList)
    {
        rootUlr = rootUrl;
        this.maxSize = maxSize;
        this.downList = downList;
        if (sizeText != null) CheckLogic.SetSize(sizeText, maxSize);
    }

    /// <summary>Hides the title and starts the download; later clicks (the button stays) start nothing more.</summary>
    public void OnClickDown()
    {
        if (_started) return;
        _started = true;
        title?.SetActive(false);
        CheckLogic.StartDown(rootUlr, maxSize, downList);
    }

    /// <summary>"51%" for 512 of 1,000 bytes (32-bit floating point, truncated), the bar at the same share, and the total.</summary>
    public void ShowProgress(long totalSize, long curSize)
    {
        float share = totalSize > 0 ? (float)curSize / totalSize : 1f;
        if (barText != null) barText.Value = (int)(share * 100f) + "%";
        if (barImage != null) barImage.FillAmount = share;
        if (downText != null) downText.Value = "本次下载：" + LaunchHelper.SizeToStringMB(totalSize);
    }
}
