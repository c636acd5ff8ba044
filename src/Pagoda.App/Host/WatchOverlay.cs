using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.App.Host;

/// <summary>
/// The watch loop's error panel: a red box across the bottom of the window with the last
/// error of an edit, drawn over the game until the next good edit. Main thread only.
/// </summary>
public sealed class WatchOverlay : Behaviour
{
    private static WatchOverlay? s_current;
    private string _text = "";
    private GuiStyle? _style;

    /// <summary>The text shown, or "" when hidden.</summary>
    public static string Text => s_current != null && !s_current.IsDestroyed ? s_current._text : "";

    public static void Show(string text)
    {
        if (s_current == null || s_current.IsDestroyed)
        {
            var go = new GameObject("(watch) errors");
            SceneManager.KeepAcrossLoads(go);
            s_current = go.AddComponent<WatchOverlay>();
        }
        s_current._text = text;
    }

    public static void Hide()
    {
        if (s_current != null && !s_current.IsDestroyed) s_current._text = "";
    }

    protected override void OnGui()
    {
        if (_text.Length == 0) return;
        _style ??= new GuiStyle
        {
            FontSize = 18,
            TextColor = Color.white,
            Background = new Color(0.65f, 0.08f, 0.08f, 0.92f),
            Border = new Color(1f, 0.4f, 0.4f, 1f),
            WordWrap = true,
            Alignment = TextAnchor.UpperLeft,
            Padding = new RectOffset(12, 12, 10, 10),
        };
        float h = System.Math.Min(220, Screen.Height * 0.4f);
        Gui.Box(new Rect(0, Screen.Height - h, Screen.Width, h), _text, _style);
    }
}
