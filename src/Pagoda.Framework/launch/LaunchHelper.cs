using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

/// <summary>Shared routines of the launch screens. Main thread.</summary>
public static partial class LaunchHelper
{
    /// <summary>
    /// Cover scaling: centres the picture on the canvas and scales it evenly by the greater of
    /// the two axis ratios, so it keeps its aspect and covers the whole canvas; what overflows on
    /// one axis is cut by the screen. A picture without a size is only centred.
    /// </summary>
    public static void ScaleBackground(RectTransform canvRect, Transform imgTrans)
    {
        ArgumentNullException.ThrowIfNull(canvRect);
        if (imgTrans is not RectTransform img)
        {
            Log.Error("ScaleBackground: the picture has no rect transform.");
            return;
        }
        var centre = new Vector2(0.5f, 0.5f);
        img.AnchorMin = centre;
        img.AnchorMax = centre;
        var picture = img.Rect;
        var canvas = canvRect.Rect;
        float w = picture.width, h = picture.height;
        float scale = w > 0f && h > 0f ? MathF.Max(canvas.height / h, canvas.width / w) : 1f;
        img.LocalScale = new Vector3(scale, scale, scale);
        img.LocalPosition = Vector3.zero;
    }
}
