using Pagoda.App.Host;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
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
        var tower = new GameObject("tower");
        tower.Transform.Position = new Vector3(0, 0, 10);
        tower.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var taps = new List<string?>(); var swipe = Vector2.zero; float pinch = 0; int swipeFingers = 0;
        Gestures.Current.Tap += e => taps.Add(e.PickedObject?.Name);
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
        Assert.InRange(pinch, -70.01f, -69.99f);
    }
}
