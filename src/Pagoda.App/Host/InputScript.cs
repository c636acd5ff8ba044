using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.App.Host;

/// <summary>
/// Timed input steps replayed through the simulator, so a run can be driven from outside.
/// One step a line: "&lt;seconds&gt; &lt;action&gt; &lt;args&gt;", '#' starts a comment.
/// Actions: click PATH | key KEYNAME | type TEXT | drag PATH DX DY | move X Y | press X Y | release X Y |
/// touch X Y (a one-finger tap) | swipe X Y DX DY (one finger moved) | pinch X Y DISTANCE (two fingers
/// around X Y spread apart by DISTANCE pixels, together when negative) | screenshot FILE (the last
/// drawn frame as PNG, logged with the median frame time of the frames before it) | wait PATH [SECONDS]
/// (holds the later steps until an active object is at PATH, at most SECONDS, by default 30; the
/// later steps' times then count from when it appeared).
/// PATH is a scene-object path as GameObject.Find takes it; clicks land on the centre of its rect.
/// Points are screen pixels from the bottom-left.
/// Steps never overlap: one that falls due while the step before is still playing its frames (a
/// tap's press and release, a stroke, a pinch, a key's release) starts the frame after that one
/// ended, however slow the frames are; a click during a pinch would otherwise be dropped, and a
/// stroke begun during a tap would move its release.
/// </summary>
public sealed class InputScript
{
    private readonly List<(float At, string Action, string[] Args)> _steps = new();
    private int _next;
    private readonly List<(int Frame, Action Act)> _later = new();
    // Seconds the later steps are moved back by the waits so far.
    private float _shift;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly double[] _frameMs = new double[FrameWindow];
    private int _frames;
    private double _lastTick = -1;

    /// <summary>Frames whose times a screenshot step reports the median of.</summary>
    public const int FrameWindow = 60;

    /// <summary>Saves the last drawn frame to a file; false when the run draws nothing. Set by the host.</summary>
    public Func<string, bool>? SaveScreenshot { get; set; }

    public static InputScript Load(string file)
    {
        var s = new InputScript();
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                throw new FormatException($"{file}:{lineNo}: expected '<seconds> <action> <args>'.");
            var args = parts.Length > 2 ? (parts[1] == "type" ? [parts[2]] : parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)) : Array.Empty<string>();
            s._steps.Add((at, parts[1], args));
        }
        s._steps.Sort((a, b) => a.At.CompareTo(b.At));
        return s;
    }

    public bool Finished => _next >= _steps.Count && _later.Count == 0;

    /// <summary>Called once per frame before the frame step: queues the steps that are due.</summary>
    public void Tick()
    {
        var frame = Time.FrameCount;
        var tick = _clock.Elapsed.TotalMilliseconds;
        if (_lastTick >= 0) _frameMs[_frames++ % FrameWindow] = tick - _lastTick;
        _lastTick = tick;
        // A step still playing in this frame (its last action included) holds the next ones to a later frame.
        bool playing = _later.Count > 0;
        for (int i = _later.Count - 1; i >= 0; i--)
            if (_later[i].Frame <= frame) { _later[i].Act(); _later.RemoveAt(i); }
        while (!playing && _next < _steps.Count && _steps[_next].At + _shift <= Time.RealTimeSinceStart)
        {
            if (_steps[_next].Action == "wait" && !Waited(_steps[_next])) break;
            var (_, action, args) = _steps[_next++];
            if (action == "wait") continue;
            try { Run(action, args, frame); }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                Log.Error($"Input step '{action} {string.Join(' ', args)}' failed: {e.Message}");
            }
            playing = _later.Count > 0;
        }
    }

    // Whether a due wait step is over (its object is there, or it ran out of time); the later
    // steps then count from now.
    private bool Waited((float At, string Action, string[] Args) step)
    {
        var now = Time.RealTimeSinceStart;
        var limit = step.Args.Length > 1 ? F(step.Args[1]) : 30f;
        var found = step.Args.Length > 0 && GameObject.Find(step.Args[0]) != null;
        if (!found && now - (step.At + _shift) < limit) return false;
        if (found) Log.Info($"Input step: wait {step.Args[0]} ({now - (step.At + _shift):0.00} s)");
        else Log.Error($"Input step 'wait {string.Join(' ', step.Args)}' failed: nothing at '{(step.Args.Length > 0 ? step.Args[0] : "")}' after {limit} s");
        _shift += now - (step.At + _shift);
        return true;
    }

    /// <summary>The median of the last <see cref="FrameWindow"/> frame times, in milliseconds (0 before two frames).</summary>
    public double MedianFrameMs()
    {
        int n = Math.Min(_frames, FrameWindow);
        if (n == 0) return 0;
        var copy = _frameMs.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }

    // Pointer to p now, pressed there the next frame, released the frame after.
    private void Tap(long frame, Vector2 p)
    {
        InputSimulator.MoveTo(p);
        _later.Add(((int)frame + 1, () => InputSimulator.ButtonDown(p)));
        _later.Add(((int)frame + 2, () => InputSimulator.ButtonUp(p)));
    }

    // Pressed at from the next frame, moved by d over ten frames, released at the end.
    private void Stroke(long frame, Vector2 from, Vector2 d)
    {
        InputSimulator.MoveTo(from);
        _later.Add(((int)frame + 1, () => InputSimulator.ButtonDown(from)));
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            var p = from + d * (i / (float)steps);
            _later.Add(((int)frame + 1 + i, () => InputSimulator.MoveTo(p)));
        }
        _later.Add(((int)frame + 2 + steps, () => InputSimulator.ButtonUp(from + d)));
    }

    private void Run(string action, string[] args, long frame)
    {
        Log.Info($"Input step: {action} {string.Join(' ', args)}");
        switch (action)
        {
            case "click":
                Tap(frame, CentreOf(args[0]));
                break;
            case "key":
            {
                var key = Enum.Parse<KeyCode>(args[0], true);
                InputSimulator.KeyDown(key);
                _later.Add(((int)frame + 1, () => InputSimulator.KeyUp(key)));
                break;
            }
            case "type":
                InputSimulator.Type(args.Length > 0 ? args[0] : "");
                break;
            case "drag":
                Stroke(frame, CentreOf(args[0]), new Vector2(F(args[1]), F(args[2])));
                break;
            case "touch":
                Tap(frame, new Vector2(F(args[0]), F(args[1])));
                break;
            case "swipe":
                Stroke(frame, new Vector2(F(args[0]), F(args[1])), new Vector2(F(args[2]), F(args[3])));
                break;
            case "pinch":
            {
                // Two real touches (not the wheel), so any distance can be asked for.
                var centre = new Vector2(F(args[0]), F(args[1]));
                float change = F(args[2]);
                const float startHalf = 100f;
                const int steps = 10;
                if (startHalf * 2 + change <= 0) throw new ArgumentException($"a pinch of {change} px would cross the fingers (they start {startHalf * 2} px apart)");
                Touch Finger(int id, float half, float lastHalf, TouchPhase phase)
                {
                    var side = id == 0 ? -1f : 1f;
                    return new Touch { fingerId = id, position = centre + new Vector2(side * half, 0), deltaPosition = new Vector2(side * (half - lastHalf), 0), phase = phase, tapCount = 1 };
                }
                _later.Add(((int)frame + 1, () => InputSimulator.SetTouches(Finger(0, startHalf, startHalf, TouchPhase.Began), Finger(1, startHalf, startHalf, TouchPhase.Began))));
                for (int i = 1; i <= steps; i++)
                {
                    float half = startHalf + change / 2 * i / steps, last = startHalf + change / 2 * (i - 1) / steps;
                    _later.Add(((int)frame + 1 + i, () => InputSimulator.SetTouches(Finger(0, half, last, TouchPhase.Moved), Finger(1, half, last, TouchPhase.Moved))));
                }
                float end = startHalf + change / 2;
                _later.Add(((int)frame + 2 + steps, () => InputSimulator.SetTouches(Finger(0, end, end, TouchPhase.Ended), Finger(1, end, end, TouchPhase.Ended))));
                break;
            }
            case "screenshot":
            {
                if (args.Length != 1) throw new FormatException("screenshot takes one file name");
                if (SaveScreenshot?.Invoke(args[0]) == true)
                    Log.Info($"Screenshot saved to {args[0]} (median frame {MedianFrameMs():0.00} ms over the last {Math.Min(_frames, FrameWindow)} frames, scene {Pagoda.Engine.Scenes.SceneManager.ActiveScene?.Name})");
                else Log.Warning("This run draws nothing (headless); no screenshot written to " + args[0]);
                break;
            }
            case "move": InputSimulator.MoveTo(new Vector2(F(args[0]), F(args[1]))); break;
            case "press": InputSimulator.ButtonDown(new Vector2(F(args[0]), F(args[1]))); break;
            case "release": InputSimulator.ButtonUp(new Vector2(F(args[0]), F(args[1]))); break;
            default: throw new FormatException($"unknown action '{action}'");
        }
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Vector2 CentreOf(string path)
    {
        var go = GameObject.Find(path) ?? throw new InvalidOperationException($"no active object at '{path}'");
        if (go.Transform is not RectTransform rt) return (Vector2)go.Transform.Position;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
    }
}
