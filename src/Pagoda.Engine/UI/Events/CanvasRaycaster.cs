using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>
/// Hits the raycast targets of the canvases: canvases front-most first (the reverse of their
/// draw order), and within a canvas its targets front to back as the canvas registry keeps
/// them. A target is hit when the point is inside its rect and its clip, so clipped rows of a
/// scroll view and graphics that are not raycast targets never block what is behind them.
/// The immediate-mode GUI's windows are drawn over every canvas, so a point under one hits nothing.
/// </summary>
internal sealed class CanvasRaycaster : IPointerRaycaster
{
    public int Priority => 0;

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results, bool frontMostOnly)
    {
        if (EngineRuntime.Current.TryGetService<PointerBlockers>(out var blockers) && blockers!.Covers(screenPosition)) return;
        var registry = CanvasRegistry.Current;
        var canvases = registry.CanvasesInDrawOrder;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var point = screenPosition;
            if (canvas.RenderMode == RenderMode.WorldSpace && canvas.WorldCamera != null)
            {
                // The registry lays world canvases out in world units: test the point where the ray meets the canvas plane.
                var w = canvas.ScreenToWorld(screenPosition);
                point = new Vector2(w.x, w.y);
            }
            var targets = registry.GetRaycastTargets(canvas);
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (!t.Contains(point)) continue;
                results.Add(new RaycastResult { gameObject = t.Graphic.GameObject, screenPosition = screenPosition, depth = t.Graphic.Depth });
                if (frontMostOnly) return;
            }
        }
    }
}
