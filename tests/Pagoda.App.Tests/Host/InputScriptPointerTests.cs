using Pagoda.App.Host;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI.Controls;
using Xunit;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

namespace Pagoda.App.Tests.Host;

/// <summary>Pointer steps of an input file against buttons, at an idle machine's frame rate and at a busy one's.</summary>
public class InputScriptPointerTests
{
    // Long frames (0.1 s, the most a frame counts) bring a step's time before the previous
    // gesture has played out: the touch after a touch, two steps due at once, a click during a swipe.
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    public void Every_tap_reaches_its_button_however_long_the_frames(float frameSeconds)
    {
        using var host = new EngineTestHost(1280, 720);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _ = EventSystem.Current;
        var clicks = new List<string>();
        // Buttons 120 x 60 centred at (x, 600) on the full-screen canvas.
        foreach (var (name, x) in new[] { ("A", 200), ("B", 400), ("C", 600), ("D", 800) })
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = Vector2.zero;
            rt.SizeDelta = new Vector2(120, 60);
            rt.AnchoredPosition = new Vector2(x, 600);
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
        }

        var file = Path.Combine(Path.GetTempPath(), "pagoda-pointer-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(file, """
            0 touch 200 600
            0.2 touch 400 600
            0.4 touch 600 600
            0.4 click Canvas/D
            0.6 swipe 100 100 0 40
            0.7 click Canvas/A
            0.8 press 600 600
            0.8 release 600 600
            """);
        try
        {
            var script = InputScript.Load(file);
            for (int i = 0; i < 200 && !script.Finished; i++) { script.Tick(); host.Step(1, frameSeconds); }
            host.Step(3, frameSeconds);
            Assert.True(script.Finished);
        }
        finally { File.Delete(file); }

        Assert.Equal(["A", "B", "C", "D", "A", "C"], clicks);
    }
}
