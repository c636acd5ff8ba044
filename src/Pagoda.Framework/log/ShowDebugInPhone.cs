using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;

namespace LogSystem;

/// <summary>
/// A self-contained log window for scenes that place it: collects the engine log into logs,
/// errors and warnings; a small button at the top right ("log", or "报错" once an error came)
/// opens a row of switches and one scroll view per shown list. Lives for the rest of the run.
/// </summary>
public class ShowDebugInPhone : Behaviour
{
    public const string OUT_LOG_FILE = "/outLog.txt";

    public bool OpenLog = true;
    public int TextSize = 22;
    public float HeightRate = 0.04f;
    public readonly List<LogData> logDatas = new();
    public readonly List<LogData> errorDatas = new();
    public readonly List<LogData> warningDatas = new();
    public bool open, showNet, showStack, showLog, showError, showWarning;
    public Vector2 logScroll, errorScroll, warningScroll;
    private int _labelSize;
    private GuiStyle? _style;
    private readonly List<(List<LogData> Items, Color Colour, int Which)> _shown = new(3);
    private readonly LogListener _log;

    /// <summary>The closed view's button text.</summary>
    public string ClosedLabel => showError ? "报错" : "log";

    public ShowDebugInPhone() => _log = new LogListener(OnMessage);

    protected override void Awake()
    {
        var file = Application.PersistentDataPath + OUT_LOG_FILE;
        if (File.Exists(file)) File.Delete(file);
        SceneManager.KeepAcrossLoads(GameObject);
    }

    protected override void OnEnable() => _log.Start();

    protected override void OnDisable() => _log.Stop();

    /// <summary>One engine message: errors and exceptions, warnings and logs each to their list; assertions are left out.</summary>
    public void OnMessage(string message, string stack, LogType type)
    {
        if (!OpenLog) return;
        var d = new LogData { output = message, stack = stack };
        switch (type)
        {
            case LogType.Error or LogType.Exception:
                errorDatas.Add(d);
                showError = true;
                break;
            case LogType.Warning: warningDatas.Add(d); break;
            case LogType.Log: logDatas.Add(d); break;
        }
    }

    private static string Switch(bool on) => on ? "开" : "关";

    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        if (!open)
        {
            if (Gui.Button(new Rect(w - 60, 0, 60, 60), ClosedLabel)) Open();
            return;
        }
        float bh = HeightRate * h, x = 0;
        bool Btn(string text, float fraction)
        {
            var r = new Rect(x, 0, fraction * w, bh);
            x += fraction * w;
            return Gui.Button(r, text);
        }
        if (Btn("网络:" + Switch(showNet), 0.10f))
        {
            showNet = !showNet;
            LuaMgr.Instance?.CallLuaFunc("Net", "SwitchLog");
        }
        if (Btn("清理", 0.14f)) { logDatas.Clear(); errorDatas.Clear(); warningDatas.Clear(); }
        if (Btn("堆栈" + Switch(showStack), 0.14f)) showStack = !showStack;
        if (Btn("log:" + Switch(showLog), 0.16f)) showLog = !showLog;
        if (Btn("error:" + Switch(showError), 0.13f)) showError = !showError;
        if (Btn("warning:" + Switch(showWarning), 0.13f)) { showWarning = !showWarning; _labelSize = 16; }
        if (Btn(">>Close", 0.15f)) Close();

        // The shown lists and the label style are kept between GUI passes, not made anew each one.
        var lists = _shown;
        lists.Clear();
        if (showLog) lists.Add((logDatas, Color.white, 0));
        if (showError) lists.Add((errorDatas, Color.red, 1));
        if (showWarning) lists.Add((warningDatas, Color.yellow, 2));
        if (lists.Count == 0) return;
        float areaTop = bh + 4, each = (h - areaTop) / lists.Count;
        var style = _style ??= new GuiStyle(Gui.Skin.Label);
        style.FontSize = _labelSize;
        for (int i = 0; i < lists.Count; i++)
        {
            var (items, colour, which) = lists[i];
            style.TextColor = colour;
            float line = _labelSize * 1.4f * (showStack ? 4 : 1);
            var view = new Rect(0, areaTop + i * each, w, each);
            ref var scroll = ref which == 0 ? ref logScroll : ref which == 1 ? ref errorScroll : ref warningScroll;
            scroll = Gui.BeginScrollView(view, scroll, new Rect(0, 0, w - 20, System.Math.Max(each, items.Count * line)));
            for (int k = 0; k < items.Count; k++)
            {
                var text = showStack ? items[k].output + "\n" + items[k].stack : items[k].output;
                Gui.Label(new Rect(4, k * line, w - 28, line), text, style);
            }
            Gui.EndScrollView();
        }
    }

    /// <summary>The closed view's button: opens the view.</summary>
    public void Open()
    {
        open = true;
        _labelSize = TextSize;
    }

    /// <summary>">>Close": closes the view and hides the lists.</summary>
    public void Close()
    {
        open = false;
        showLog = showError = showWarning = false;
    }
}
