using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Gui;

/// <summary>
/// The immediate-mode GUI for diagnostic windows, called from behaviours' OnGui hooks and
/// drawn over the canvas. Rects are screen pixels with the origin at the top-left and y
/// down, relative to the enclosing window or scroll view. OnGui runs once per keyboard event
/// of the frame (<see cref="CurrentEvent"/> says which) and once to repaint: drawing, and
/// the answers to the pointer (a <see cref="Button"/> returning true), happen in the repaint
/// pass only, so each click counts once. Windows are drawn after everything else, in focus
/// order, and can be dragged by their title bar. Main thread only, inside OnGui.
/// </summary>
public static class Gui
{
    private static GuiSystem S => GuiSystem.Current;

    /// <summary>The event of the current pass.</summary>
    public static GuiEvent CurrentEvent => S.Event;

    /// <summary>The styles used when a call passes none.</summary>
    public static GuiSkin Skin
    {
        get => S.Skin;
        set => S.Skin = value ?? new GuiSkin();
    }

    /// <summary>Tints everything drawn after it in this OnGui call (reset to white for each behaviour).</summary>
    public static Color Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    /// <summary>Draws text.</summary>
    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        var s = S;
        if (!s.Repainting) return;
        style ??= s.Skin.Label;
        var r = s.ToScreen(position);
        s.Renderer.DrawBackground(r, style.Background, style.Border, s.Top.Clip, s.Color);
        s.Renderer.DrawText(r, text, style, s.Top.Clip, s.Color);
    }

    /// <summary>Draws a framed panel with an optional caption.</summary>
    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        var s = S;
        if (!s.Repainting) return;
        style ??= s.Skin.Box;
        var r = s.ToScreen(position);
        s.Renderer.DrawBackground(r, style.Background, style.Border, s.Top.Clip, s.Color);
        s.Renderer.DrawText(r, text, style, s.Top.Clip, s.Color);
    }

    /// <summary>Draws a texture stretched over the rect.</summary>
    public static void DrawTexture(Rect position, Texture texture)
    {
        var s = S;
        if (!s.Repainting) return;
        s.Renderer.DrawTexture(s.ToScreen(position), texture, s.Top.Clip, s.Color);
    }

    /// <summary>Draws a button; true in the pass where a press on it is released over it.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.Button;
        int id = s.NextControlId();
        var r = s.ToScreen(position);
        bool clicked = s.ButtonBehaviour(id, r, out bool hover, out bool active);
        if (s.Repainting)
        {
            var bg = active && hover ? style.ActiveBackground : hover || active ? style.HoverBackground : style.Background;
            s.Renderer.DrawBackground(r, bg, style.Border, s.Top.Clip, s.Color);
            s.Renderer.DrawText(r, text, style, s.Top.Clip, s.Color);
        }
        return clicked;
    }

    /// <summary>
    /// A one-line text field: a click gives it the keyboard; typed characters are added and
    /// Backspace removes the last one. Returns the (possibly changed) text.
    /// </summary>
    public static string TextField(Rect position, string text, GuiStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.TextField;
        text ??= "";
        int id = s.NextControlId();
        var r = s.ToScreen(position);
        if (s.TakePress(r)) s.KeyboardControl = id;
        bool focused = s.KeyboardControl == id;
        var ev = s.Event;
        if (focused && ev.Type == GuiEventType.KeyDown)
        {
            if (ev.KeyCode == KeyCode.Backspace && text.Length > 0)
            {
                text = text[..^(text.Length > 1 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1)];
                ev.Use();
            }
            else if (ev.KeyCode is KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Escape)
            {
                s.KeyboardControl = 0;
                ev.Use();
            }
            else if (ev.KeyCode == KeyCode.None && ev.Character != '\0' && !char.IsControl(ev.Character))
            {
                text += ev.Character;
                ev.Use();
            }
        }
        if (s.Repainting)
        {
            bool hover = s.IsHover(r);
            var bg = focused ? style.ActiveBackground : hover ? style.HoverBackground : style.Background;
            s.Renderer.DrawBackground(r, bg, style.Border, s.Top.Clip, s.Color);
            bool caret = focused && (int)(Time.RealTimeSinceStart * 2) % 2 == 0;
            s.Renderer.DrawText(r, caret ? text + "|" : text, style, s.Top.Clip, s.Color);
        }
        return text;
    }

    /// <summary>
    /// A window: drawn after the other GUI of the frame with <paramref name="title"/> in its
    /// title bar; <paramref name="func"/> draws its content in coordinates relative to its
    /// top-left corner. Dragging the title bar moves it: keep the returned rect and pass it
    /// next frame. Pressing a window brings it to the front.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string title, GuiStyle? style = null) =>
        S.Window(id, clientRect, func, title, style);

    /// <summary>Brings a window to the front.</summary>
    public static void FocusWindow(int id) => S.FocusWindow(id);

    /// <summary>
    /// Starts a scrolled area: <paramref name="position"/> is the visible rect, <paramref name="viewRect"/>
    /// the full content, drawn in its own coordinates until <see cref="EndScrollView"/>. The wheel over
    /// the area and the vertical bar scroll it; returns the scroll position to keep for the next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        S.BeginScrollView(position, scrollPosition, viewRect);

    public static void EndScrollView() => S.EndScrollView();

    /// <summary>Whether a control of the current pass would get the pointer at <paramref name="position"/>.</summary>
    public static bool IsPointerOver(Rect position) => S.IsHover(S.ToScreen(position));
}
