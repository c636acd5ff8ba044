using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.Gui;

/// <summary>
/// The per-run state of the immediate-mode GUI: the current event, the skin and colour, the
/// pointer's hot and active controls, the keyboard focus, windows and their order, and the
/// stack of coordinate frames (windows, scroll views) with their clips. The frame loop hands
/// it the OnGui sweep once per frame (<see cref="RunPasses"/>).
/// </summary>
internal sealed class GuiSystem
{
    internal readonly struct Frame
    {
        public Frame(Vector2 origin, Rect clip, int window) { Origin = origin; Clip = clip; Window = window; }
        /// <summary>Where (0, 0) of the caller's coordinates lies, in screen GUI coordinates.</summary>
        public Vector2 Origin { get; }
        /// <summary>The visible area in screen GUI coordinates.</summary>
        public Rect Clip { get; }
        /// <summary>The window being drawn (-1: none).</summary>
        public int Window { get; }
    }

    private sealed class WindowCall
    {
        public int Id;
        public Rect Rect;
        public Action<int>? Func;
        public string Title = "";
        public GuiStyle? Style;
        public Color Color;
    }

    internal sealed class ScrollState
    {
        public Rect Position;
        public Rect View;
        public Vector2 Scroll;
        public bool HasBar;
    }

    private readonly List<Frame> _frames = new();
    private readonly List<WindowCall> _windows = new();
    private readonly Stack<WindowCall> _windowPool = new();
    private readonly List<int> _windowOrder = new();
    private readonly List<(int Id, Rect Rect)> _lastWindowRects = new();
    private readonly List<(int Id, Rect Rect)> _windowRects = new();
    private readonly List<ScrollState> _scrolls = new();
    private int _scrollDepth;
    private int _nextId;
    private int _activeId;
    private int _draggingWindow = -1;
    private Vector2 _dragOffset;
    private bool _downTaken;

    private readonly Action<Behaviour> _eachBehaviour;
    private Action<Behaviour>? _hook;
    private BehaviourList? _behaviours;

    public GuiSystem()
    {
        Renderer = new GuiRenderer();
        _eachBehaviour = b =>
        {
            // Every behaviour starts from the same state, so one OnGui's colour or open scroll view never leaks into the next.
            Color = Color.white;
            _frames.Clear();
            _scrollDepth = 0;
            _hook!(b);
        };
        // Canvases below a GUI window do not get the pointer.
        PointerBlockers.Current.Add(CoversScreenPoint);
    }

    public static GuiSystem Current => EngineRuntime.Current.GetService<GuiSystem>();

    public GuiEvent Event { get; } = new();
    public GuiSkin Skin { get; set; } = new();
    public Color Color { get; set; } = Color.white;
    public GuiRenderer Renderer { get; }

    /// <summary>The control that has the keyboard (a text field), 0 for none.</summary>
    public int KeyboardControl { get; set; }

    /// <summary>The pointer in GUI coordinates (top-left origin, y down).</summary>
    public Vector2 Mouse { get; private set; }

    public bool Repainting => Event.Type == GuiEventType.Repaint;

    public Frame Top => _frames.Count > 0 ? _frames[^1] : new Frame(Vector2.zero, new Rect(0, 0, Screen.Width, Screen.Height), -1);

    /// <summary>
    /// Runs the OnGui hooks: one pass per keyboard event of the frame with that event
    /// current, then the repaint pass, which draws and answers the pointer. Each pass ends
    /// with the windows opened during it.
    /// </summary>
    internal static void RunPasses(BehaviourList behaviours, Action<Behaviour> hook)
    {
        if (behaviours.Count == 0)
        {
            // No GUI any more: its windows must stop covering the canvas.
            if (EngineRuntime.Current.TryGetService<GuiSystem>(out var idle)) idle!._lastWindowRects.Clear();
            return;
        }
        var s = Current;
        s._hook = hook;
        s._behaviours = behaviours;
        var ev = s.Event;
        var keys = Input.KeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            ev.Type = GuiEventType.KeyDown;
            ev.KeyCode = k.Kind == InputEventKind.KeyDown ? k.Key : KeyCode.None;
            ev.Character = k.Kind == InputEventKind.Character ? k.Character : '\0';
            s.RunPass();
        }
        ev.Type = GuiEventType.Repaint;
        ev.KeyCode = KeyCode.None;
        ev.Character = '\0';
        s.RunPass();
        s.EndFrame();
    }

    private void RunPass()
    {
        Vector2 m = Input.MousePosition;
        Mouse = new Vector2(m.x, Screen.Height - m.y);
        Event.MousePosition = Mouse;
        _nextId = 0;
        _downTaken = false;
        _windows.Clear();
        _windowRects.Clear();
        _behaviours!.Sweep(_eachBehaviour);
        RunWindows();
        _frames.Clear();
    }

    private void EndFrame()
    {
        // What the repaint pass saw is what the next frame's hit tests trust.
        _lastWindowRects.Clear();
        _lastWindowRects.AddRange(_windowRects);
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
        {
            _activeId = 0;
            _draggingWindow = -1;
        }
        if (Input.GetMouseButtonDown(0) && !_downTaken) KeyboardControl = 0;
    }

    public int NextControlId() => ++_nextId;

    // ---- frames and clipping ----

    public Rect ToScreen(Rect r)
    {
        var o = Top.Origin;
        return new Rect(r.x + o.x, r.y + o.y, r.width, r.height);
    }

    public void PushFrame(Vector2 origin, Rect clip, int window) => _frames.Add(new Frame(origin, Intersect(Top.Clip, clip), window));

    public void PopFrame()
    {
        if (_frames.Count > 0) _frames.RemoveAt(_frames.Count - 1);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---- pointer ----

    /// <summary>True when the pointer is over <paramref name="screenRect"/>, inside the clip, and no window lies over it.</summary>
    public bool IsHover(Rect screenRect)
    {
        var p = Mouse;
        if (!Contains(screenRect, p) || !Contains(Top.Clip, p)) return false;
        return !CoveredByWindow(p, Top.Window);
    }

    private bool CoveredByWindow(Vector2 p, int window)
    {
        // Windows lie over everything that is not a window, and later windows over earlier ones.
        bool above = window < 0;
        foreach (var (id, rect) in _lastWindowRects)
        {
            if (above && Contains(rect, p)) return true;
            if (id == window) above = true;
        }
        return false;
    }

    /// <summary>True when a window drawn last frame lies under <paramref name="screenPoint"/> (pixels, bottom-left origin).</summary>
    internal bool CoversScreenPoint(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.x, Screen.Height - screenPoint.y);
        foreach (var (_, rect) in _lastWindowRects) if (Contains(rect, p)) return true;
        return false;
    }

    private static bool Contains(Rect r, Vector2 p) => p.x >= r.xMin && p.x < r.xMax && p.y >= r.yMin && p.y < r.yMax;

    /// <summary>
    /// The pointer side of a button: it becomes active on a press over it and clicks when
    /// released over it. Only the repaint pass answers the pointer, so a click counts once.
    /// </summary>
    public bool ButtonBehaviour(int id, Rect screenRect, out bool hover, out bool active)
    {
        hover = IsHover(screenRect);
        active = _activeId == id;
        if (!Repainting) return false;
        if (hover && Input.GetMouseButtonDown(0) && !_downTaken)
        {
            _activeId = id;
            _downTaken = true;
            active = true;
        }
        return active && hover && Input.GetMouseButtonUp(0);
    }

    /// <summary>A press over <paramref name="screenRect"/> this frame, not taken by a control drawn before.</summary>
    public bool TakePress(Rect screenRect)
    {
        if (!Repainting || _downTaken || !Input.GetMouseButtonDown(0) || !IsHover(screenRect)) return false;
        _downTaken = true;
        return true;
    }

    public bool IsActive(int id) => _activeId == id;

    public void SetActive(int id) => _activeId = id;

    // ---- windows ----

    public Rect Window(int id, Rect rect, Action<int> func, string title, GuiStyle? style)
    {
        if (Repainting && _draggingWindow == id && Input.GetMouseButton(0))
            rect = new Rect(Mouse.x - _dragOffset.x, Mouse.y - _dragOffset.y, rect.width, rect.height);
        var call = _windowPool.Count > 0 ? _windowPool.Pop() : new WindowCall();
        call.Id = id; call.Rect = rect; call.Func = func; call.Title = title ?? ""; call.Style = style; call.Color = Color;
        // Ids are unique per frame; a second call with the same id replaces the first.
        for (int i = 0; i < _windows.Count; i++)
            if (_windows[i].Id == id) { _windowPool.Push(_windows[i]); _windows.RemoveAt(i); break; }
        _windows.Add(call);
        if (!_windowOrder.Contains(id)) _windowOrder.Add(id);
        return rect;
    }

    public void FocusWindow(int id)
    {
        _windowOrder.Remove(id);
        _windowOrder.Add(id);
    }

    private void RunWindows()
    {
        if (_windows.Count == 0) return;
        _windows.Sort((a, b) => _windowOrder.IndexOf(a.Id).CompareTo(_windowOrder.IndexOf(b.Id)));
        // Presses go to the top-most window first: look from the top for the one that takes it.
        if (Repainting && Input.GetMouseButtonDown(0) && !_downTaken)
        {
            for (int i = _windows.Count - 1; i >= 0; i--)
            {
                var w = _windows[i];
                if (!Contains(w.Rect, Mouse)) continue;
                float title = Skin.WindowTitleHeight;
                if (Contains(new Rect(w.Rect.x, w.Rect.y, w.Rect.width, title), Mouse))
                {
                    _draggingWindow = w.Id;
                    _dragOffset = Mouse - w.Rect.position;
                    _downTaken = true;
                }
                FocusWindow(w.Id);
                break;
            }
            _windows.Sort((a, b) => _windowOrder.IndexOf(a.Id).CompareTo(_windowOrder.IndexOf(b.Id)));
        }
        foreach (var w in _windows) _windowRects.Add((w.Id, w.Rect));
        foreach (var w in _windows)
        {
            var style = w.Style ?? Skin.Window;
            Color = w.Color;
            if (Repainting)
            {
                Renderer.DrawBackground(w.Rect, style.Background, style.Border, Top.Clip, Color);
                var bar = new Rect(w.Rect.x, w.Rect.y, w.Rect.width, Skin.WindowTitleHeight);
                var barColor = _draggingWindow == w.Id ? style.ActiveBackground : style.HoverBackground;
                Renderer.DrawBackground(bar, barColor, Color.clear, Top.Clip, Color);
                Renderer.DrawText(bar, w.Title, style, Top.Clip, Color);
            }
            PushFrame(w.Rect.position, w.Rect, w.Id);
            try { w.Func?.Invoke(w.Id); }
            catch (Exception e) { Log.Exception(e); }
            while (_frames.Count > 0) PopFrame();
            _scrollDepth = 0;
        }
        foreach (var w in _windows) { w.Func = null; _windowPool.Push(w); }
        _windows.Clear();
        Color = Color.white;
    }

    // ---- scroll views ----

    public Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view)
    {
        var screen = ToScreen(position);
        var state = _scrollDepth < _scrolls.Count ? _scrolls[_scrollDepth] : AddScroll();
        _scrollDepth++;
        float bar = Skin.ScrollBarWidth;
        bool hasBar = view.height > position.height;
        float maxY = MathF.Max(0, view.height - position.height);
        float maxX = MathF.Max(0, view.width - (position.width - (hasBar ? bar : 0)));
        int id = NextControlId();
        if (Repainting)
        {
            if (IsHover(screen) && Input.MouseScrollDelta.y != 0) scroll.y -= Input.MouseScrollDelta.y * 20f;
            if (hasBar)
            {
                var track = new Rect(screen.xMax - bar, screen.y, bar, screen.height);
                float thumbH = MathF.Max(16, track.height * position.height / view.height);
                float thumbY = track.y + (track.height - thumbH) * (maxY > 0 ? scroll.y / maxY : 0);
                var thumb = new Rect(track.x, thumbY, bar, thumbH);
                if (TakePress(thumb)) { _activeId = id; _dragOffset = new Vector2(0, Mouse.y - thumbY); }
                else if (TakePress(track)) { _activeId = id; _dragOffset = new Vector2(0, thumbH / 2); }
                if (_activeId == id && Input.GetMouseButton(0) && track.height > thumbH)
                    scroll.y = (Mouse.y - _dragOffset.y - track.y) / (track.height - thumbH) * maxY;
                scroll.y = System.Math.Clamp(scroll.y, 0, maxY);
                thumbY = track.y + (track.height - thumbH) * (maxY > 0 ? scroll.y / maxY : 0);
                Renderer.DrawBackground(track, Skin.ScrollBar.Background, Color.clear, Top.Clip, Color);
                Renderer.DrawBackground(new Rect(track.x + 2, thumbY, bar - 4, thumbH),
                    _activeId == id ? Skin.ScrollBar.ActiveBackground : Skin.ScrollBar.HoverBackground, Color.clear, Top.Clip, Color);
            }
        }
        scroll.x = System.Math.Clamp(scroll.x, 0, maxX);
        scroll.y = System.Math.Clamp(scroll.y, 0, maxY);
        state.Position = position; state.View = view; state.Scroll = scroll; state.HasBar = hasBar;
        var clip = new Rect(screen.x, screen.y, screen.width - (hasBar ? bar : 0), screen.height);
        PushFrame(new Vector2(screen.x - scroll.x - view.x, screen.y - scroll.y - view.y), clip, Top.Window);
        return scroll;
    }

    private ScrollState AddScroll()
    {
        var s = new ScrollState();
        _scrolls.Add(s);
        return s;
    }

    public void EndScrollView()
    {
        if (_scrollDepth == 0) { Log.Error("EndScrollView without BeginScrollView."); return; }
        _scrollDepth--;
        PopFrame();
    }
}
