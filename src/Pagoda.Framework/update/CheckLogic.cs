using Pack.Tool;
using Pagoda.Engine.UI;

/// <summary>The download panel's size text and its start step. Main thread.</summary>
public static class CheckLogic
{
    /// <summary>Offers of this many bytes or more carry the advice to use Wi-Fi (20 MiB).</summary>
    public const long WIFI_ADVICE_BYTES = 20_971_520;

    public static void SetSize(Text sizeText, long maxSize)
    {
        var text = "本次更新有" + LaunchHelper.SizeToStringMB(maxSize);
        if (maxSize > WIFI_ADVICE_BYTES - 1) text += "，建议在wifi网络下进行更新。";
        sizeText.Value = text;
    }

    public static void StartDown(string url, long size, List<ResItemConfig> list) =>
        CheckManager.Instance.StartUpdateFiles(url, size, list);
}
