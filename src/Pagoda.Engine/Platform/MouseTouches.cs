using Pagoda.Engine.Math;

namespace Pagoda.Engine.Platform;

/// <summary>
/// The mouse as fingers, so touch code runs on the desktop: the left button is one finger at
/// the pointer, a right-button drag is two fingers side by side moving together, and wheel
/// steps pinch two fingers around the pointer apart or together (wheel up spreads). Leaves
/// the touch list alone while the mouse is not touching, so other sources can fill it.
/// </summary>
internal sealed class MouseTouches
{
    /// <summary>Half the gap between the two fingers of a right-button drag, in pixels.</summary>
    public const float TwoFingerHalfGap = 40f;

    /// <summary>Each wheel step moves each pinching finger this far, in pixels.</summary>
    public const float PinchPerStep = 10f;

    /// <summary>Frames without a wheel step that end a wheel pinch.</summary>
    public const int PinchIdleFrames = 6;

    private enum Mode { None, One, Two, Pinch }

    private Mode _mode;

    /// <summary>True while the mouse's fingers are in the touch list (including the frame they lift).</summary>
    public bool Active { get; private set; }
    private readonly Vector2[] _last = new Vector2[2];
    private Vector2 _anchor;
    private float _spread, _pending;
    private int _idle;

    public void Update(InputState input, bool left, bool right, bool wheelPinches = true)
    {
        var pointer = input.PointerPosition;
        float wheel = wheelPinches ? input.ScrollDelta.y : 0f;
        Mode want = left ? Mode.One : right ? Mode.Two : Mode.None;
        if (want == Mode.None && wheelPinches && (_mode == Mode.Pinch || wheel != 0)) want = Mode.Pinch;
        if (want == Mode.None && _mode == Mode.None) { Active = false; return; }
        Active = true;

        var touches = input.Touches;
        if (want != _mode)
        {
            // The old fingers lift, the new ones land.
            touches.Clear();
            if (_mode != Mode.None) for (int i = 0; i < Count(_mode); i++) touches.Add(Make(i, _last[i], Vector2.zero, TouchPhase.Ended));
            _mode = want;
            if (want == Mode.None) return;
            if (want == Mode.Pinch) { _anchor = pointer; _spread = 60f; _pending = wheel * PinchPerStep; _idle = 0; }
            Place(pointer);
            for (int i = 0; i < Count(want); i++) touches.Add(Make(i, _last[i], Vector2.zero, TouchPhase.Began));
            return;
        }

        if (_mode == Mode.Pinch)
        {
            _spread = MathF.Max(5f, _spread + _pending);
            bool moved = _pending != 0;
            _pending = wheel * PinchPerStep;
            _idle = wheel == 0 && !moved ? _idle + 1 : 0;
            if (_idle >= PinchIdleFrames)
            {
                touches.Clear();
                for (int i = 0; i < 2; i++) touches.Add(Make(i, _last[i], Vector2.zero, TouchPhase.Ended));
                _mode = Mode.None;
                return;
            }
        }
        Span<Vector2> before = stackalloc Vector2[2];
        before[0] = _last[0]; before[1] = _last[1];
        Place(pointer);
        touches.Clear();
        for (int i = 0; i < Count(_mode); i++)
        {
            var d = _last[i] - before[i];
            touches.Add(Make(i, _last[i], d, d == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
    }

    private void Place(Vector2 pointer)
    {
        switch (_mode)
        {
            case Mode.One: _last[0] = pointer; break;
            case Mode.Two: _last[0] = pointer - new Vector2(TwoFingerHalfGap, 0); _last[1] = pointer + new Vector2(TwoFingerHalfGap, 0); break;
            case Mode.Pinch: _last[0] = _anchor - new Vector2(_spread, 0); _last[1] = _anchor + new Vector2(_spread, 0); break;
        }
    }

    private static int Count(Mode m) => m == Mode.One ? 1 : m == Mode.None ? 0 : 2;

    private static Touch Make(int id, Vector2 pos, Vector2 delta, TouchPhase phase) =>
        new() { fingerId = id, position = pos, deltaPosition = delta, phase = phase, tapCount = 1 };
}
