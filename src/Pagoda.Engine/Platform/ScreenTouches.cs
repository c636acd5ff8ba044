using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Fingers reported by the window system (touch down, move and up events by finger id), turned
/// into touches with phases once per frame. A single finger standing exactly at the pointer is
/// taken for the window system's own mouse-as-touch point (desktop raylib reports the mouse as
/// touch point 0; touch screens also drive the pointer with their first finger), which the
/// mouse mapping already covers; real fingers otherwise replace the mouse's.
/// </summary>
internal sealed class ScreenTouches
{
    private readonly Dictionary<int, Vector2> _now = new();
    private readonly Dictionary<int, Vector2> _before = new();
    private readonly List<int> _lifted = new();
    private readonly List<int> _landed = new();
    // Fingers the touch list holds since they began there.
    private readonly HashSet<int> _shown = new();

    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                if (!_now.ContainsKey(e.Button)) _landed.Add(e.Button);
                _now[e.Button] = e.Position;
                break;
            case InputEventKind.TouchMove when _now.ContainsKey(e.Button):
                _now[e.Button] = e.Position;
                break;
            case InputEventKind.TouchUp when _now.Remove(e.Button):
                if (!_landed.Remove(e.Button)) _lifted.Add(e.Button);
                break;
        }
    }

    /// <summary>True when this frame has fingers of its own to report (down now, or lifted this frame).</summary>
    public bool HasFingers(Vector2 pointer)
    {
        foreach (var id in _lifted) if (_shown.Contains(id)) return true;
        if (_now.Count == 1 && _shown.Count == 0)
            foreach (var p in _now.Values) return (p - pointer).sqrMagnitude > 0.25f;
        return _now.Count > 0;
    }

    /// <summary>Replaces <paramref name="touches"/> with this frame's fingers: landed ones Began, lifted ones Ended.</summary>
    public void Write(List<Touch> touches)
    {
        touches.Clear();
        foreach (var id in _lifted)
            if (_shown.Remove(id)) touches.Add(Make(id, _before[id], Vector2.zero, TouchPhase.Ended));
        foreach (var (id, p) in _now)
        {
            bool began = _shown.Add(id);
            var d = began ? Vector2.zero : p - _before[id];
            touches.Add(Make(id, p, d, began ? TouchPhase.Began : d == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
    }

    /// <summary>Ends the frame: what is down now is what the next frame moves from.</summary>
    public void EndFrame()
    {
        foreach (var id in _lifted) _shown.Remove(id);
        _before.Clear();
        foreach (var (id, p) in _now) _before[id] = p;
        _lifted.Clear();
        _landed.Clear();
    }

    private static Touch Make(int id, Vector2 pos, Vector2 delta, TouchPhase phase) =>
        new() { fingerId = id, position = pos, deltaPosition = delta, phase = phase, tapCount = 1 };
}
