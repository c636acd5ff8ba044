using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Tests.Support;

/// <summary>Small builders for UI tests: a screen-space canvas (1 canvas unit = 1 pixel at 1280 x 720), boxes on it, pointer gestures.</summary>
internal static class UITestKit
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        // Touch the event system so it runs from the first frame.
        _ = EventSystem.Current;
        return c;
    }

    /// <summary>A box centred at <paramref name="center"/> (screen pixels, bottom-left origin) of the given size.</summary>
    public static T Box<T>(string name, Component parent, Vector2 center, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center - ParentOrigin(parent);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static Image Box(string name, Component parent, Vector2 center, Vector2 size) => Box<Image>(name, parent, center, size);

    // Where the parent's bottom-left corner lies on the screen.
    private static Vector2 ParentOrigin(Component parent)
    {
        var rt = (RectTransform)parent.Transform;
        var corners = rt.GetWorldCorners();
        return new Vector2(corners[0].x, corners[0].y);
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

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public static void Drag(EngineTestHost host, Vector2 from, Vector2 to, int steps = 5, bool release = true)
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
        if (!release) return;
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
