/*
 * Drives the immediate-mode GUI with simulated input and checks events, clicks, windows, draw
 * commands, styles and text entry. Make puts a Panel in the scene whose OnGui runs the test's
 * lambda, and such lambdas keep their results in captured locals that the assertions read after
 * host.Step. Input is only queued by InputSimulator, so a Step has to follow before its effect can
 * be seen. Control rectangles are written in GUI coordinates, and Screen converts pointer
 * positions for the simulator.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using GuiApi = Pagoda.Engine.Gui.Gui;

namespace Pagoda.Engine.Tests.Gui;

public class GuiTests
{
    private sealed class Panel : Behaviour
    {
        public Action? Draw;
        /// <summary>
        /// Draw is assigned after the component is added, so a pass without a delegate has to do
        /// nothing.
        /// </summary>
        protected override void OnGui() => Draw?.Invoke();
    }

    private static Panel Make(Action draw)
    {
        var p = new GameObject("gui").AddComponent<Panel>();
        p.Draw = draw;
        return p;
    }

    // GUI coordinates are top-left with y down; the input system is bottom-left with y up.
    private static Vector2 Screen(float x, float y) => new(x, Engine.Platform.Screen.Height - y);

    /// <summary>
    /// Hover, press and release each get a frame of their own, so the GUI sees them as separate
    /// states. Coordinates are GUI coordinates.
    /// </summary>
    private static void Click(EngineTestHost host, float x, float y)
    {
        InputSimulator.MoveTo(Screen(x, y));
        host.Step();
        InputSimulator.ButtonDown(Screen(x, y));
        host.Step();
        InputSimulator.ButtonUp(Screen(x, y));
        host.Step();
    }

    [Fact]
    public void EachKeyOfAFrameGetsItsOwnPassSoKeyForwardingSeesOneEventPerKey()
    {
        using var host = new EngineTestHost();
        var passes = new List<string>();
        var forwarded = new List<KeyCode>();
        Make(() =>
        {
            var e = GuiApi.CurrentEvent;
            passes.Add(e.ToString());
            if (Input.AnyKeyDown && e.IsKey && e.KeyCode != KeyCode.None) forwarded.Add(e.KeyCode);
        });
        // Runs the first frame and drops its passes, so that the list below holds those of a
        // single frame.
        host.Step();
        passes.Clear();

        InputSimulator.KeyDown(KeyCode.A);
        InputSimulator.KeyDown(KeyCode.F5);
        InputSimulator.Type("x");
        host.Step();
        // Events keep the order in which they were queued, and the one Repaint comes last. The
        // typed character has its own pass but adds nothing to forwarded.
        Assert.Equal(["KeyDown A", "KeyDown F5", "KeyDown 'x'", "Repaint"], passes);
        Assert.Equal([KeyCode.A, KeyCode.F5], forwarded);

        passes.Clear();
        host.Step();
        Assert.Equal(["Repaint"], passes);
    }

    [Fact]
    public void AButtonAnswersTrueOncePerClickAndOnlyWhenReleasedOverIt()
    {
        using var host = new EngineTestHost();
        int clicks = 0;
        Make(() => { if (GuiApi.Button(new Rect(100, 100, 80, 30), "OK")) clicks++; });
        Click(host, 120, 110);
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        InputSimulator.ButtonDown(Screen(120, 110));
        host.Step();
        InputSimulator.ButtonUp(Screen(400, 400));
        host.Step();
        // A click on empty space afterwards shows that the earlier press is not still held by the
        // button.
        Click(host, 300, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AWindowIsDraggedByItsTitleBarAndCoversTheControlsUnderIt()
    {
        using var host = new EngineTestHost();
        var rect = new Rect(200, 200, 300, 200);
        int under = 0, inside = 0;
        Make(() =>
        {
            // Drawn before the window and lying wholly within it, so a click here counts only if
            // the window fails to cover it.
            if (GuiApi.Button(new Rect(250, 300, 100, 40), "under")) under++;
            // Window returns the possibly moved rectangle; it must be stored and passed in again
            // on the next pass or the drag would be lost.
            rect = GuiApi.Window(7, rect, id => { if (GuiApi.Button(new Rect(10, 30, 100, 40), "inside")) inside++; }, "Window");
        });
        host.Step();
        Click(host, 260, 310);   // on the window's button (window-relative 60, 110 is past it), not the one beneath
        Assert.Equal(0, under);
        Click(host, 220, 240);   // window-relative (20, 40): the inside button
        Assert.Equal(1, inside);
        Assert.Equal(0, under);

        // The press lands 10 pixels below the window's top edge, in the title bar. Five moves of
        // (10, 6) add up to (50, 30), which takes the window from (200, 200) to (250, 230).
        InputSimulator.MoveTo(Screen(250, 210));
        host.Step();
        InputSimulator.ButtonDown(Screen(250, 210));
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            InputSimulator.MoveTo(Screen(250 + 10 * i, 210 + 6 * i));
            host.Step();
        }
        InputSimulator.ButtonUp(Screen(300, 240));
        host.Step();
        Assert.Equal(new Rect(250, 230, 300, 200), rect);
        Assert.Equal(1, inside);   // the drag clicked nothing
    }

    [Fact]
    public void DrawingGoesToTheDrawListAfterTheCanvasWithTheScrollViewAsScissor()
    {
        using var host = new EngineTestHost();
        var scroll = Vector2.zero;
        Make(() =>
        {
            GuiApi.Color = new Color(1, 0, 0, 1);
            GuiApi.Label(new Rect(10, 20, 200, 30), "fps 60");
            GuiApi.Color = Color.white;
            scroll = GuiApi.BeginScrollView(new Rect(100, 100, 200, 100), scroll, new Rect(0, 0, 180, 1000));
            for (int i = 0; i < 50; i++) GuiApi.Box(new Rect(0, i * 20, 180, 18), "row " + i);
            GuiApi.EndScrollView();
        });
        host.Step(2);
        var list = RenderPipeline.Current.DrawList;
        var cmds = list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Triangles).ToList();
        Assert.NotEmpty(cmds);
        // The red label: text vertices tinted red, in screen space near the top of the screen.
        var label = cmds.First(c => c.Texture == Font.Default.Atlas);
        var v = list.Vertices[list.Indices[label.IndexStart]];
        Assert.Equal(255, v.color.r);
        Assert.Equal(0, v.color.g);
        // With y up, the label's rectangle from y 20 to 50 lies between 720 - 50 and 720 - 20.
        Assert.InRange(v.y, 720 - 50, 720 - 20);
        // Rows of the scroll view are cut to its visible area (less its bar).
        var view = new Rect(100, 720 - 200, 188, 100);
        var labelClip = new Rect(10, 720 - 50, 200, 30);
        Assert.Contains(cmds, c => c.Scissor == view);
        foreach (var c in cmds)
        {
            // Commands without a scissor, with a full-width one or with the label's own clip are
            // not part of the scroll view.
            if (c.Scissor is not { } s || s.width >= 1280 || s == labelClip) continue;
            Assert.True(s.xMin >= view.xMin && s.yMin >= view.yMin && s.xMax <= view.xMax && s.yMax <= view.yMax, $"scissor {s} outside {view}");
        }

        // The pointer has to be over the scroll view before the wheel turns.
        InputSimulator.MoveTo(Screen(150, 150));
        host.Step();
        InputSimulator.Scroll(new Vector2(0, -3));
        host.Step();
        // Three wheel units down move the content by 60, so one unit is 20 pixels.
        Assert.Equal(60, scroll.y, 3);
        InputSimulator.Scroll(new Vector2(0, -1000));
        host.Step();
        // The offset stops at content height less view height: 1000 - 100 = 900.
        Assert.Equal(900, scroll.y, 3);
    }

    [Fact]
    public void StylesSetSizeAndFace()
    {
        using var host = new EngineTestHost();
        var small = new GuiStyle { FontSize = 14 };
        // The copy takes over small's settings and then overrides two; small must still report 14
        // below.
        var big = new GuiStyle(small) { FontSize = 28, Bold = true };
        Assert.True(big.CalcSize("Hello").y > small.CalcSize("Hello").y * 1.5f);
        Assert.Equal(Engine.Assets.FontStyle.Bold, big.FontStyle);
        Assert.Equal(14, small.EffectiveFontSize);
        var wrapped = new GuiStyle { WordWrap = true };
        Assert.True(wrapped.CalcHeight("many words that will need more than one line", 80) > wrapped.CalcSize("x").y * 2);
    }

    [Fact]
    public void AGuiTextFieldTakesTheKeyboardWhenClicked()
    {
        using var host = new EngineTestHost();
        string text = "";
        Make(() => text = GuiApi.TextField(new Rect(10, 10, 200, 24), text));
        // Typed before the field has the focus, so none of it may turn up in the text.
        InputSimulator.Type("ignored");
        host.Step();
        Click(host, 20, 20);
        InputSimulator.Type("ab");
        host.Step();
        // Order within the frame matters: "ab" loses its b and then gains c. The other way round
        // the result would be "ab".
        InputSimulator.PressKey(KeyCode.Backspace);
        InputSimulator.Type("c");
        host.Step();
        Assert.Equal("ac", text);
    }
}
