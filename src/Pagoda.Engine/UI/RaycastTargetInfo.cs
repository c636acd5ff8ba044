using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// A graphic the event system can hit, as laid out in the last canvas pass: its screen bounds
/// and clip (pixels, bottom-left origin). <see cref="Contains"/> is the exact test.
/// </summary>
public readonly struct RaycastTargetInfo
{
    public RaycastTargetInfo(Graphic graphic, Canvas canvas, Rect screenRect, Rect? screenClip)
    {
        Graphic = graphic; Canvas = canvas; ScreenRect = screenRect; ScreenClip = screenClip;
    }

    public Graphic Graphic { get; }
    public Canvas Canvas { get; }
    public Rect ScreenRect { get; }
    public Rect? ScreenClip { get; }

    /// <summary>True when the screen point hits the graphic (inside its rect and its clip).</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var r = ScreenRect;
        if (screenPoint.x < r.xMin || screenPoint.x > r.xMax || screenPoint.y < r.yMin || screenPoint.y > r.yMax) return false;
        return Graphic.Raycast(screenPoint);
    }
}
