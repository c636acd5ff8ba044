using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// A graphic that a mask can clip. <see cref="ClipRect"/> is set by the mask that owns the
/// graphic (a scroll view's viewport, say), in the canvas's local units; the renderer applies
/// it as a scissor rectangle, and hit tests outside it miss.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    private Rect? _clipRect;
    private bool _maskable = true;

    internal Rect? ScreenClip;

    /// <summary>The visible area in canvas units (null: not clipped).</summary>
    public Rect? ClipRect
    {
        get => _clipRect;
        set { if (_clipRect == value) return; _clipRect = value; CanvasRegistry.Current.Invalidate(); }
    }

    /// <summary>False makes the graphic ignore <see cref="ClipRect"/>.</summary>
    public bool Maskable
    {
        get => _maskable;
        set { if (_maskable == value) return; _maskable = value; CanvasRegistry.Current.Invalidate(); }
    }

    /// <summary>The clip as a screen rectangle (pixels, bottom-left origin) as of the last canvas pass.</summary>
    public Rect? ScreenClipRect => ScreenClip;

    internal bool IsInsideClip(Vector2 screenPoint) => ScreenClip is not { } c ||
        (screenPoint.x >= c.xMin && screenPoint.x <= c.xMax && screenPoint.y >= c.yMin && screenPoint.y <= c.yMax);
}
