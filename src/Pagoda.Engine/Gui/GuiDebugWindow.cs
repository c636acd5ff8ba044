using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.Gui;

/// <summary>
/// A draggable diagnostic window: frame rate, the pointer, what it is over, pressed and
/// selected, and the latest log lines in a scroll view, with a button that clears them.
/// Drop it on any object of a scene to watch the event system at work.
/// </summary>
public sealed class GuiDebugWindow : Behaviour
{
    private const int MaxLines = 40;
    private readonly List<string> _lines = new();
    private readonly Action<string, string, LogType> _onLog;
    private Vector2 _scroll;
    private float _fps;
    private float _fpsTime;
    private int _fpsFrames;
    private GuiStyle? _button;
    private readonly GuiStyle _small = new() { FontSize = 13, Padding = new UI.Layout.RectOffset(2, 2, 0, 0) };

    public GuiDebugWindow() { _onLog = (m, _, t) => Add($"[{t}] {m}"); }

    public string Title { get; set; } = "Debug";

    /// <summary>Where the window is (GUI pixels, top-left origin); follows drags of its title bar.</summary>
    public Rect WindowRect { get; set; } = new(20, 20, 380, 240);

    /// <summary>Window id for <see cref="Gui.Window"/>; unique among the scene's windows.</summary>
    public int WindowId { get; set; } = 0x6a1;

    public IReadOnlyList<string> Lines => _lines;

    private void Add(string line)
    {
        _lines.Add(line.Length > 120 ? line[..120] : line);
        if (_lines.Count > MaxLines) _lines.RemoveAt(0);
    }

    protected override void OnEnable() => Log.MessageLogged += _onLog;

    protected override void OnDisable() => Log.MessageLogged -= _onLog;

    protected override void Update()
    {
        _fpsFrames++;
        _fpsTime += Time.UnscaledDeltaTime;
        if (_fpsTime >= 0.5f) { _fps = _fpsFrames / _fpsTime; _fpsFrames = 0; _fpsTime = 0; }
    }

    protected override void OnGui() => WindowRect = Gui.Window(WindowId, WindowRect, DrawContent, Title);

    private static string NameOf(GameObject? go) => go == null || go.IsDestroyed ? "-" : go.Name;

    private void DrawContent(int id)
    {
        var es = EventSystem.Current;
        var p = es.MousePointer;
        float w = WindowRect.width, y = Gui.Skin.WindowTitleHeight + 2;
        Gui.Label(new Rect(6, y, w - 12, 18), $"{_fps:f0} fps   pointer ({p.position.x:f0}, {p.position.y:f0}){(p.dragging ? "  dragging" : "")}", _small);
        Gui.Label(new Rect(6, y + 18, w - 12, 18), $"over {NameOf(p.pointerEnter)}   pressed {NameOf(p.pointerPress ?? p.pointerDrag)}", _small);
        Gui.Label(new Rect(6, y + 36, w - 100, 18), $"selected {NameOf(es.CurrentSelectedGameObject)}   last press {NameOf(p.lastPress)} x{p.clickCount}", _small);
        _button ??= new GuiStyle(Gui.Skin.Button) { FontSize = 13, Padding = new UI.Layout.RectOffset(2, 2, 0, 0) };
        if (Gui.Button(new Rect(w - 86, y + 34, 80, 20), "Clear", _button)) _lines.Clear();
        float top = y + 58, height = WindowRect.height - top - 6;
        float lineH = 16;
        var view = new Rect(0, 0, w - 12 - Gui.Skin.ScrollBarWidth, MathF.Max(height, _lines.Count * lineH));
        _scroll = Gui.BeginScrollView(new Rect(6, top, w - 12, height), _scroll, view);
        for (int i = 0; i < _lines.Count; i++) Gui.Label(new Rect(0, i * lineH, view.width, lineH), _lines[i], _small);
        Gui.EndScrollView();
    }
}
