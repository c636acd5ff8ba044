using Pagoda.Engine.Math;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.Engine.Gui;

/// <summary>The styles GUI controls use when called without one (<see cref="Gui.Skin"/>): a flat dark look.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { WordWrap = true };

    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0.24f, 0.25f, 0.28f, 0.95f),
        HoverBackground = new Color(0.33f, 0.35f, 0.4f, 0.95f),
        ActiveBackground = new Color(0.16f, 0.17f, 0.2f, 0.95f),
        Border = new Color(0.5f, 0.52f, 0.58f, 1f),
        Padding = new RectOffset(4, 4, 2, 2),
    };

    public GuiStyle Box { get; set; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        Background = new Color(0.1f, 0.1f, 0.12f, 0.8f),
        Border = new Color(0.4f, 0.4f, 0.45f, 1f),
        Padding = new RectOffset(4, 4, 3, 3),
    };

    public GuiStyle Window { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Bold = true,
        Background = new Color(0.11f, 0.12f, 0.14f, 0.94f),
        HoverBackground = new Color(0.2f, 0.3f, 0.5f, 1f),
        ActiveBackground = new Color(0.26f, 0.38f, 0.62f, 1f),
        Border = new Color(0.45f, 0.5f, 0.6f, 1f),
    };

    public GuiStyle TextField { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleLeft,
        Background = new Color(0.05f, 0.05f, 0.06f, 0.95f),
        HoverBackground = new Color(0.08f, 0.08f, 0.1f, 0.95f),
        ActiveBackground = new Color(0.1f, 0.1f, 0.14f, 1f),
        Border = new Color(0.45f, 0.45f, 0.5f, 1f),
        Padding = new RectOffset(4, 4, 2, 2),
    };

    /// <summary>The scroll bar of scroll views: <see cref="GuiStyle.Background"/> is the track, the hover and active colours the thumb.</summary>
    public GuiStyle ScrollBar { get; set; } = new()
    {
        Background = new Color(0.06f, 0.06f, 0.07f, 0.7f),
        HoverBackground = new Color(0.45f, 0.47f, 0.52f, 0.9f),
        ActiveBackground = new Color(0.6f, 0.62f, 0.7f, 1f),
    };

    /// <summary>Pixels of a window's title bar.</summary>
    public float WindowTitleHeight { get; set; } = 20f;

    /// <summary>Pixels of a scroll view's bar.</summary>
    public float ScrollBarWidth { get; set; } = 12f;
}
