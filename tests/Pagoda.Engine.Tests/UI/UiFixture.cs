/*
 * Builds the canvas, graphics and sprite that UI tests start from. A test makes a canvas, then
 * adds graphics under its transform; nothing here steps the engine, so meshes are the caller's
 * concern.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.UI;

/// <summary>Small builders for canvas trees used by the UI tests.</summary>
internal static class UiFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static T Add<T>(Transform parent, string name, Vector2 size, Vector2 position = default) where T : Graphic
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        // The graphic is added last, when the object already has its parent and size.
        return go.AddComponent<T>();
    }

    /// <summary>A texture whose four quadrants have distinct colours, with a sprite over all of it.</summary>
    public static Sprite QuadrantSprite(int size = 64, Vector4 border = default)
    {
        var t = new Texture2D(size, size) { Name = "quadrants" };
        // Red marks the half with low x and green the half with low y, giving yellow, green, red
        // and black quadrants.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, new Color32((byte)(x < size / 2 ? 255 : 0), (byte)(y < size / 2 ? 255 : 0), 0, 255));
        // Apply follows the last SetPixel, so the sprite is made from the finished texture.
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, border);
    }
}
