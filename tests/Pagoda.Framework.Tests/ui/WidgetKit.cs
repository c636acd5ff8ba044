using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Framework.Tests.UI;

/// <summary>Builders for widget tests: a screen-space canvas (1 unit = 1 pixel at 1280 x 720), boxes on it, pointer gestures.</summary>
internal static class WidgetKit
{
    public static Canvas Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        _ = EventSystem.Current;
        return c;
    }

    /// <summary>A box centred at <paramref name="center"/> (screen pixels, bottom-left origin), pivot in its middle.</summary>
    public static T Box<T>(string name, Component parent, Vector2 center, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.SizeDelta = size;
        var corners = ((RectTransform)parent.Transform).GetWorldCorners();
        rt.AnchoredPosition = center - new Vector2(corners[0].x, corners[0].y);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static void Click(EngineTestHost host, Vector2 at)
    {
        InputSimulator.MoveTo(at);
        host.Step();
        InputSimulator.ButtonDown(at);
        host.Step();
        InputSimulator.ButtonUp(at);
        host.Step();
    }

    public static void Drag(EngineTestHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        InputSimulator.MoveTo(from);
        host.Step();
        InputSimulator.ButtonDown(from);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            InputSimulator.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        InputSimulator.ButtonUp(to);
        host.Step();
    }

    /// <summary>The graphic's mesh as the canvas rebuilt it.</summary>
    public static UIVertex[] Rebuilt(Graphic g)
    {
        Pagoda.Engine.UI.Canvas.ForceUpdateCanvases();
        return g.Mesh.Vertices.ToArray();
    }
}
