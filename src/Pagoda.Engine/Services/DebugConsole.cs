using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using ImGui = Pagoda.Engine.Gui.Gui;

namespace Pagoda.Engine.Services;

/// <summary>
/// The in-game console for testers: a window over the game with the engine log (newest at
/// the bottom, coloured by kind, at most <see cref="MaxEntries"/> kept) and a command line.
/// While it has the focus (a press inside it) typing goes to the command line, Enter runs the
/// command and Up and Down walk the history. "help" lists the commands,
/// "clear" empties the log; the game adds its own with <see cref="RegisterCommand"/>. The
/// title bar's button folds the window to a small tab. Main thread.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    public const int MaxEntries = 500;
    public const int MaxHistory = 50;
    private const int WindowId = 0x10c0;
    private const float LineHeight = 22f;

    private readonly List<DebugConsoleEntry> _entries = new();
    private readonly Dictionary<string, DebugConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _history = new();
    private int _historyAt;
    private readonly LogListener _log;
    private bool _stickToBottom = true;
    private Vector2 _scroll;
    private GuiStyle? _line;
    private GuiStyle? _field;

    /// <summary>Where the window is (GUI pixels); the upper part of the screen by default.</summary>
    public Rect WindowRect { get; set; }

    /// <summary>Folded to a tab.</summary>
    public bool Folded { get; set; }

    /// <summary>Whether typing goes to the command line: on when the console opens, then as the last press fell inside the window or not.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The command line as typed so far.</summary>
    public string Input { get; set; } = "";

    public IReadOnlyList<DebugConsoleEntry> Entries => _entries;

    public IReadOnlyCollection<DebugConsoleCommand> Commands => _commands.Values;

    public IReadOnlyList<string> History => _history;

    public DebugConsole() => _log = new LogListener(OnMessage);

    protected override void Awake()
    {
        RegisterCommand("help", "列出所有命令", ListCommands);
        RegisterCommand("clear", "清空日志", () => _entries.Clear());
    }

    protected override void OnEnable() => _log.Start();

    protected override void OnDisable() => _log.Stop();

    /// <summary>Adds a command; a later one of the same name (any case) replaces it.</summary>
    public void RegisterCommand(string name, string description, Action action)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(action);
        _commands[name.Trim()] = new DebugConsoleCommand(name.Trim(), description ?? "", action);
    }

    /// <summary>Runs a command line as if typed: echoes it, keeps it in the history, and runs the command it names.</summary>
    public void Submit(string line)
    {
        line = (line ?? "").Trim();
        if (line.Length == 0) return;
        Add(new DebugConsoleEntry("> " + line, LogType.Log));
        if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);
        _historyAt = _history.Count;
        var name = line.Split(' ', 2)[0];
        if (!_commands.TryGetValue(name, out var command))
        {
            Add(new DebugConsoleEntry("未知命令: " + name + " (help 列出命令)", LogType.Warning));
            return;
        }
        try { command.Action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Steps through the history: -1 older, +1 newer; past the newest the line is empty.</summary>
    public void Recall(int step)
    {
        if (_history.Count == 0) return;
        _historyAt = System.Math.Clamp(_historyAt + step, 0, _history.Count);
        Input = _historyAt < _history.Count ? _history[_historyAt] : "";
    }

    private void ListCommands()
    {
        foreach (var c in _commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            Add(new DebugConsoleEntry(c.Name + " — " + c.Description, LogType.Log));
    }

    private void OnMessage(string message, string stack, LogType type) => Add(new DebugConsoleEntry(message, type));

    private void Add(DebugConsoleEntry e)
    {
        _entries.Add(e);
        if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
    }

    protected override void Update()
    {
        if (!Platform.Input.GetMouseButtonDown(0)) return;
        var p = Platform.Input.MousePosition;
        var gui = new Vector2(p.x, Screen.Height - p.y);
        Focused = !Folded && WindowRect.Contains(gui);
    }

    protected override void OnGui()
    {
        if (WindowRect.width <= 0) WindowRect = new Rect(10, 50, Screen.Width - 20, Screen.Height * 0.4f);
        if (Folded)
        {
            if (ImGui.Button(new Rect(10, 50, 110, 36), "控制台 ▾")) Folded = false;
            Focused = false;
            return;
        }
        var ev = ImGui.CurrentEvent;
        if (Focused && ev.Type == GuiEventType.KeyDown)
        {
            // The command line owns the keyboard while the console has the focus.
            switch (ev.KeyCode)
            {
                case KeyCode.Return or KeyCode.KeypadEnter:
                    if (Input.Trim().Length > 0) Submit(Input);
                    Input = "";
                    _stickToBottom = true;
                    ev.Use();
                    break;
                case KeyCode.UpArrow: Recall(-1); ev.Use(); break;
                case KeyCode.DownArrow: Recall(+1); ev.Use(); break;
                case KeyCode.Backspace:
                    if (Input.Length > 0) Input = Input[..^(Input.Length > 1 && char.IsLowSurrogate(Input[^1]) ? 2 : 1)];
                    ev.Use();
                    break;
                case KeyCode.None when ev.Character != '\0' && !char.IsControl(ev.Character):
                    Input += ev.Character;
                    ev.Use();
                    break;
            }
        }
        WindowRect = ImGui.Window(WindowId, WindowRect, DrawContent, "控制台");
    }

    private void DrawContent(int id)
    {
        _line ??= new GuiStyle(ImGui.Skin.Label) { FontSize = 16, WordWrap = false };
        _field ??= new GuiStyle(ImGui.Skin.TextField) { FontSize = 18 };
        float w = WindowRect.width, h = WindowRect.height, top = ImGui.Skin.WindowTitleHeight + 4;
        if (ImGui.Button(new Rect(w - 34, 0, 30, ImGui.Skin.WindowTitleHeight), "—")) Folded = true;

        var view = new Rect(6, top, w - 12, h - top - 52);
        float contentHeight = System.Math.Max(view.height, _entries.Count * LineHeight);
        if (_stickToBottom) _scroll = new Vector2(0, contentHeight - view.height);
        var before = _scroll;
        _scroll = ImGui.BeginScrollView(view, _scroll, new Rect(0, 0, view.width - 16, contentHeight));
        int first = System.Math.Max(0, (int)(_scroll.y / LineHeight) - 1);
        int last = System.Math.Min(_entries.Count, first + (int)(view.height / LineHeight) + 3);
        for (int i = first; i < last; i++)
        {
            var e = _entries[i];
            _line.TextColor = ColourOf(e.Type);
            ImGui.Label(new Rect(4, i * LineHeight, view.width - 24, LineHeight), e.Message, _line);
        }
        ImGui.EndScrollView();
        // Scrolling up by hand stops following the log; back at the bottom it follows again.
        if (_scroll != before) _stickToBottom = _scroll.y >= contentHeight - view.height - 1;

        bool caret = Focused && (int)(Time.RealTimeSinceStart * 2) % 2 == 0;
        ImGui.Box(new Rect(6, h - 44, w - 110, 38), "> " + Input + (caret ? "|" : ""), _field);
        if (ImGui.Button(new Rect(w - 98, h - 44, 92, 38), "执行") && Input.Trim().Length > 0)
        {
            Submit(Input);
            Input = "";
            _stickToBottom = true;
        }
    }

    private static Color ColourOf(LogType t) => t switch
    {
        LogType.Warning => new Color(1f, 0.85f, 0.3f, 1f),
        LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.42f, 0.42f, 1f),
        _ => new Color(0.88f, 0.9f, 0.94f, 1f),
    };
}
