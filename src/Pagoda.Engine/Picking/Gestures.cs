using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Picking;

/// <summary>
/// Recognises gestures from <see cref="Input"/>'s touches once a frame (input phase):
/// a <see cref="Tap"/> (one finger down and up within <see cref="TapSeconds"/>, moving less
/// than <see cref="TapSlop"/>), a <see cref="Drag"/> (fingers moving after landing on a scene
/// object) or a <see cref="Swipe"/> (fingers moving after landing on nothing), reported each
/// frame the fingers' centre moves, and a <see cref="Pinch"/> each frame the distance between
/// two fingers changes. Objects are picked through the cameras (<see cref="Physics.ObjectAt"/>).
/// Main thread only; get it with <see cref="Current"/>.
/// </summary>
public sealed class Gestures
{
    /// <summary>Pixels a finger may move and still tap.</summary>
    public const float TapSlop = 10f;

    /// <summary>Longest press that still taps.</summary>
    public const float TapSeconds = 0.5f;

    private int _count, _maxCount;
    private Vector2 _start, _last;
    private float _held, _distance;
    private bool _moved;
    private GameObject? _landedOn;

    public Gestures()
    {
        EngineRuntime.Current.Phases.Add(FramePhase.Input, Process);
    }

    public static Gestures Current => EngineRuntime.Current.GetService<Gestures>();

    public event Action<GestureEvent>? Tap;
    public event Action<GestureEvent>? Drag;
    public event Action<GestureEvent>? Swipe;
    public event Action<GestureEvent>? Pinch;

    private void Process()
    {
        var touches = Input.State.Touches;
        int n = 0;
        Vector2 sum = Vector2.zero, allSum = Vector2.zero;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            allSum += t.position;
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            n++; sum += t.position;
        }
        if (n == 0)
        {
            if (_count > 0 && !_moved && _maxCount == 1 && _held <= TapSeconds && touches.Count > 0)
            {
                var at = allSum / touches.Count;
                Raise(Tap, new GestureEvent(1, at, at - _last, 0, Physics.ObjectAt(at)));
            }
            _count = 0;
            return;
        }

        var centre = sum / n;
        if (_count == 0)
        {
            _start = _last = centre; _held = 0; _moved = false; _maxCount = n;
            _landedOn = Physics.ObjectAt(centre);
            _distance = n >= 2 ? Spread(touches) : 0;
            _count = n;
            return;
        }
        _held += Time.UnscaledDeltaTime;
        if (n != _count)
        {
            // A finger landed or lifted: start measuring again from here, so nothing jumps.
            _last = centre; _distance = n >= 2 ? Spread(touches) : 0;
            _maxCount = System.Math.Max(_maxCount, n); _count = n;
            _moved |= n > 1;
            return;
        }

        if (!_moved && (centre - _start).magnitude > TapSlop) _moved = true;
        var delta = centre - _last;
        if (_moved && delta != Vector2.zero)
        {
            _last = centre;
            Raise(_landedOn != null ? Drag : Swipe, new GestureEvent(n, centre, delta, 0, Physics.ObjectAt(centre)));
        }
        if (n >= 2)
        {
            float d = Spread(touches);
            if (d != _distance)
            {
                _moved = true;
                float change = d - _distance;
                _distance = d;
                Raise(Pinch, new GestureEvent(n, centre, Vector2.zero, change, Physics.ObjectAt(centre)));
            }
        }
    }

    /// <summary>The distance between the first two fingers still down.</summary>
    private static float Spread(List<Touch> touches)
    {
        Vector2 a = default; int found = 0;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (found == 0) { a = touches[i].position; found = 1; }
            else return (touches[i].position - a).magnitude;
        }
        return 0;
    }

    private static void Raise(Action<GestureEvent>? handlers, in GestureEvent e)
    {
        if (handlers == null) return;
        // One failing handler does not keep the gesture from the others.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<GestureEvent>)h)(e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
