using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

/// <summary>The component lookups of <see cref="PolygonImage"/>.</summary>
public static class PolyLogic
{
    public static RectTransform? GetRectTrans(GameObject obj) => obj.Transform as RectTransform;

    public static Image? GetImage(GameObject obj) => obj.GetComponent<Image>();
}
