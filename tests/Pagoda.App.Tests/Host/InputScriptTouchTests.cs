/*
 * Replays timed touch, swipe, pinch and key steps from temporary files through InputScript into an
 * EngineTestHost. In each loop turn Tick runs before the host steps, and three more frames after
 * the loop let the last input play out. The first test listens to Gestures.Current and paces
 * itself on the real clock; the second has a FrameRecorder log the input of each frame and then
 * compares frame numbers.
 */
using Pagoda.App.Host;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.App.Tests.Host;

/// <summary>The touch steps of an input file, replayed into a headless run and seen by the gesture recogniser.</summary>
public class InputScriptTouchTests
{
    [Fact]
    public void Touch_swipe_and_pinch_steps_reach_the_gestures_with_the_picked_object_and_the_movement()
    {
        using var host = new EngineTestHost(1280, 720);
        new GameObject("cam").AddComponent<Camera>();
        // The touch at 640 360 is the centre of the 1280 x 720 screen, so a tower straight ahead
        // of the camera is what it picks.
        var tower = new GameObject("tower");
        tower.Transform.Position = new Vector3(0, 0, 10);
        tower.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var taps = new List<string?>(); var swipe = Vector2.zero; float pinch = 0; int swipeFingers = 0;
        Gestures.Current.Tap += e => taps.Add(e.PickedObject?.Name);
        // Deltas are summed because a swipe may arrive as several events; their total has to equal
        // the step's 40 -80. The finger count keeps only the last event's value.
        Gestures.Current.Swipe += e => { swipe += e.Delta; swipeFingers = e.TouchCount; };
        Gestures.Current.Pinch += e => pinch += e.PinchDelta;

        var file = Path.Combine(Path.GetTempPath(), "pagoda-touch-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(file, """
            0 touch 640 360
            0.3 swipe 100 100 40 -80
            0.6 pinch 640 360 -70
            """);
        try
        {
            var script = InputScript.Load(file);
            // Steps are timed on the real clock, as a run replays them.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!script.Finished && DateTime.UtcNow < until) { script.Tick(); host.Step(); Thread.Sleep(10); }
            host.Step(3);
            Assert.True(script.Finished);
        }
        finally { File.Delete(file); }

        Assert.Contains("tower", taps);
        Assert.Equal(1, swipeFingers);
        Assert.Equal(new Vector2(40, -80), swipe);
        // The pinch is a sum of float deltas, so rounding gets 0.01 of slack on either side of
        // -70.
        Assert.InRange(pinch, -70.01f, -69.99f);
    }

    private sealed class FrameRecorder : Behaviour
    {
        public readonly List<(long Frame, int Touches, bool Ended, bool Key, bool Button)> Frames = new();

        protected override void Update()
        {
            // The count is checked first, so GetTouch(0) is asked only on frames that have a
            // touch.
            bool ended = Input.TouchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended;
            Frames.Add((Time.FrameCount, Input.TouchCount, ended, Input.GetKeyDown(KeyCode.B), Input.GetMouseButtonDown(0)));
        }
    }

    [Fact]
    public void On_slow_frames_a_step_due_during_a_gesture_starts_after_the_gesture_ended()
    {
        using var host = new EngineTestHost(1280, 720);
        var rec = new GameObject("rec").AddComponent<FrameRecorder>();
        var file = Path.Combine(Path.GetTempPath(), "pagoda-steps-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        // At 10 frames a second the pinch's twelve frames outlast the gaps between the steps.
        File.WriteAllText(file, """
            0 pinch 640 360 100
            0.05 key B
            0.1 touch 100 100
            0.15 key B
            """);
        try
        {
            var script = InputScript.Load(file);
            for (int i = 0; i < 60 && !script.Finished; i++) { script.Tick(); host.Step(1, 0.1f); }
            host.Step(3, 0.1f);
            Assert.True(script.Finished);
        }
        finally { File.Delete(file); }

        // The pinch is the first gesture in the file, so the first Ended frame is its own; the
        // later tap's end is passed over.
        long ended = rec.Frames.First(f => f.Ended).Frame;
        var keys = rec.Frames.Where(f => f.Key).Select(f => f.Frame).ToList();
        // Single also demands that the pinch causes no mouse press: only the tap may give one.
        long press = rec.Frames.Single(f => f.Button).Frame;
        Assert.Equal(2, keys.Count);
        // The key goes down only once the fingers have lifted, the tap after the key's release, the last key after the tap's.
        Assert.True(keys[0] > ended, $"key at frame {keys[0]}, pinch ended at frame {ended}");
        // The extra frame leaves room for the key's release: with the key down at frame 20, the
        // press may come at frame 22 or later.
        Assert.True(press > keys[0] + 1, $"tap pressed at frame {press}, key at frame {keys[0]}");
        Assert.True(keys[1] > press + 1, $"second key at frame {keys[1]}, tap pressed at frame {press}");
    }
}
