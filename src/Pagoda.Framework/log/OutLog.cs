using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace LogSystem;

/// <summary>
/// An error window for scenes that place it: keeps the 21 most recent error lines (message
/// and stack trace as two lines each), appends every line to "/outLog.txt" in the persistent
/// folder, and shows them (or <see cref="LogManager"/>'s texts) in a window opened from a
/// button at the top right.
/// </summary>
public class OutLog : Behaviour
{
    public const int MaxLines = 21;

    private sealed class State
    {
        public bool isNotPrintAndRecord = true;
        public bool isCanWriteFile;
        public readonly List<string> mLines = new();
        public readonly List<string> mWriteTxt = new();
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static bool isNotPrintAndRecord => S.isNotPrintAndRecord;
    public static bool isCanWriteFile => S.isCanWriteFile;
    public static List<string> mLines => S.mLines;
    public static List<string> mWriteTxt => S.mWriteTxt;

    public bool WindowSwitch;
    public Rect windowRect;
    /// <summary>True: the error view; false: the log view.</summary>
    public bool state = true;
    private GuiStyle? _style, _buttonStyle;
    private string _file = "";
    private readonly LogListener _log;

    public OutLog() => _log = new LogListener(OnMessage);

    protected override void Start()
    {
        S.isNotPrintAndRecord = false;
        _file = Application.PersistentDataPath + ShowDebugInPhone.OUT_LOG_FILE;
        if (File.Exists(_file)) File.Delete(_file);
        S.isCanWriteFile = true;
        _log.Start();
    }

    protected override void OnDestroy() => _log.Stop();

    /// <summary>An engine message: errors and exceptions add their message and stack trace.</summary>
    public void OnMessage(string message, string stack, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        AddLine(message);
        AddLine(stack);
    }

    private static void AddLine(string line)
    {
        var s = S;
        if (s.mLines.Count > MaxLines - 1) s.mLines.RemoveAt(0);
        s.mLines.Add(line);
        s.mWriteTxt.Add(line);
    }

    protected override void Update()
    {
        var s = S;
        if (!s.isCanWriteFile) return;
        while (s.mWriteTxt.Count > 0)
        {
            try { File.AppendAllText(_file, s.mWriteTxt[0] + "\n", Encoding.UTF8); }
            catch (IOException) { return; }
            s.mWriteTxt.RemoveAt(0);
        }
    }

    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        var lines = mLines;
        // Made once, recoloured each pass: red while errors are listed, the skin's colour otherwise.
        var buttonStyle = _buttonStyle ??= new GuiStyle(Gui.Skin.Button);
        bool found = lines.Count > 0;
        buttonStyle.TextColor = found ? Color.red : Gui.Skin.Button.TextColor;
        float bw = found ? 130 : 110;
        if (Gui.Button(new Rect(w - bw, 0, bw, 40), found ? "错误窗口发现错误了" : "错误窗口", buttonStyle))
        {
            WindowSwitch = true;
            windowRect = new Rect(w / 20, h / 8, w / 10 * 9, h / 10 * 8.2f);
        }
        if (WindowSwitch) windowRect = Gui.Window(0x0e77, windowRect, DrawWindow, "错误窗口");
    }

    private void DrawWindow(int id)
    {
        _style ??= new GuiStyle(Gui.Skin.Label) { FontSize = 17, TextColor = Color.white };
        float y = Gui.Skin.WindowTitleHeight + 4, width = windowRect.width - 20;
        Gui.Label(new Rect(10, y, width, 24), state ? "Error" : "Log", _style);
        y += 26;
        IEnumerable<string> shown = state ? mLines : Enumerable.Reverse(LogManager.Instance.list);
        foreach (var line in shown)
        {
            if (y > windowRect.height - 60) break;
            Gui.Label(new Rect(10, y, width, 22), line, _style);
            y += 22;
        }
        float by = windowRect.height - 48;
        if (Gui.Button(new Rect(10, by, 120, 40), "Clean")) mLines.Clear();
        if (Gui.Button(new Rect(140, by, 120, 40), "ShowLog")) state = !state;
        if (Gui.Button(new Rect(270, by, 120, 40), "Close")) WindowSwitch = false;
    }
}
