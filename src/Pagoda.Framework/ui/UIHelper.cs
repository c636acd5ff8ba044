using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

/// <summary>Screen-to-UI conversion for scripts.</summary>
public class UIHelper
{
    /// <summary>
    /// <paramref name="screenPoint"/> in <paramref name="parentRect"/>'s local plane as seen
    /// through the camera at <paramref name="uiCameraPath"/> (else the world camera of the
    /// canvas named "Canvas"); (0, 0, 0) without a camera or when the point does not project.
    /// </summary>
    public static Vector3 ConvertScreenPointToUILocalPosition(string uiCameraPath, RectTransform parentRect, Vector2 screenPoint)
    {
        var cam = GameObject.Find(uiCameraPath)?.GetComponent<Camera>()
            ?? GameObject.Find("Canvas")?.GetComponent<Canvas>()?.WorldCamera;
        if (cam == null) return Vector3.zero;
        if (!Canvas.ScreenPointToLocalPointInRectangle(parentRect, screenPoint, cam, out var local)) return Vector3.zero;
        return new Vector3(local.x, local.y, 0);
    }
}
