/*
 * Drives buttons, toggles, scroll views, rect masks and input fields with simulated pointer and
 * keyboard input, then checks the state and notifications that result. Each test creates an
 * EngineTestHost first and disposes it at the end of the method, builds a canvas and boxes with
 * the UITestKit helpers, and then feeds input. InputSimulator calls take effect only when the host
 * runs frames, so an assertion follows a Step, a RunFor, or a Click or Drag helper that runs
 * frames itself. Input and the current EventSystem are reached through static members, not passed
 * around. Positions are screen pixels with y growing upwards.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Engine.Tests.UI;

public class ControlsTests
{
    /// <summary>
    /// Centre of the screen. Boxes are placed by their centre, so a 120 x 40 button here covers x
    /// 580..700 and y 340..380.
    /// </summary>
    private static readonly Vector2 Mid = new(640, 360);

    /// <summary>
    /// The Button goes on the same GameObject as the graphic that Box makes, so the graphic's
    /// rectangle is the area that takes clicks. No target graphic is assigned here, yet the tint
    /// test reads one, so the button finds it without help.
    /// </summary>
    private static Button MakeButton(Component parent, Vector2 at, string name = "button")
    {
        var img = Box(name, parent, at, new Vector2(120, 40));
        return img.GameObject.AddComponent<Button>();
    }

    [Fact]
    public void AButtonFiresOnClickOncePerClickOnlyWhileEnabledAndInteractable()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var button = MakeButton(canvas, Mid);
        int clicks = 0;
        // Kept in a variable because RemoveListener below must be given the same delegate that was
        // added.
        Action count = () => clicks++;
        button.OnClick.AddListener(count);
        // Throws on the same click that count handles. The test gets past Click only if the
        // exception is caught, and the host's log shows that it was reported.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        Click(host, Mid);
        Assert.Equal(1, clicks);
        Assert.True(host.Logged("listener failed"));

        // Each flag is tried alone: first Interactable is off while the button is enabled, then
        // the reverse. One assertion covers both clicks, since either getting through would raise
        // the count to 2.
        button.Interactable = false;
        Click(host, Mid);
        button.Interactable = true;
        button.Enabled = false;
        Click(host, Mid);
        Assert.Equal(1, clicks);

        // Both flags are on again, so only the removal of the listener can keep the count at 1.
        button.Enabled = true;
        button.OnClick.RemoveListener(count);
        Click(host, Mid);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACopiedButtonHasClickListenersOfItsOwn()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var original = MakeButton(canvas, Mid - new Vector2(200, 0), "original");
        int originalClicks = 0, copyClicks = 0;
        original.OnClick.AddListener(() => originalClicks++);
        // The original already has a listener at this point, so the zero count checked below shows
        // that listeners added in code are not carried over to the copy.
        var copy = EngineObject.Instantiate(original, canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = ((RectTransform)original.Transform).AnchoredPosition + new Vector2(400, 0);
        Assert.NotSame(original.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        copy.OnClick.AddListener(() => copyClicks++);
        // The copy now sits at x 840 and the original at x 440. Their 120 px widths don't overlap,
        // so each click can reach only one of them.
        host.Step();
        Click(host, Mid + new Vector2(200, 0));
        // The pair is compared as a whole: the first click may raise only the copy's counter, the
        // second only the original's.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        Click(host, Mid - new Vector2(200, 0));
        Assert.Equal((1, 1), (originalClicks, copyClicks));
    }

    [Fact]
    public void ReturnSubmitsTheSelectedButtonAndArrowsMoveTheSelectionToTheNeighbour()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var left = MakeButton(canvas, Mid - new Vector2(200, 0), "left");
        var right = MakeButton(canvas, Mid + new Vector2(200, 0), "right");
        var below = MakeButton(canvas, Mid + new Vector2(0, -200), "below");
        int rightClicks = 0;
        right.OnClick.AddListener(() => rightClicks++);
        // Pressing a button also selects it, which gives the arrow keys a starting point.
        Click(host, left.Transform.Position);
        Assert.Same(left.GameObject, EventSystem.Current.CurrentSelectedGameObject);

        InputSimulator.PressKey(KeyCode.RightArrow);
        host.Step();
        Assert.Same(right.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // Return on the selected button raises the same OnClick event as a pointer click, with the
        // pointer still over the left button.
        InputSimulator.PressKey(KeyCode.Return);
        host.Step();
        Assert.Equal(1, rightClicks);
        // The selection is at (840, 360). The only button lower down is at (640, 160), so it is
        // chosen although it also lies 200 px to the left.
        InputSimulator.PressKey(KeyCode.DownArrow);
        host.Step();
        Assert.Same(below.GameObject, EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void TheTargetGraphicIsTintedByState()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var button = MakeButton(canvas, Mid);
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(1, 0, 0, 1);
        colors.PressedColor = new Color(0, 1, 0, 1);
        colors.DisabledColor = new Color(0, 0, 1, 0.5f);
        button.Colors = colors;
        var g = button.TargetGraphic!;
        Assert.Equal(Color.white, g.TintColor);

        // Time is run before each comparison so that a colour transition can finish; the exact
        // equality would fail on a blended colour.
        InputSimulator.MoveTo(Mid);
        host.RunFor(0.3f);
        Assert.Equal(colors.HighlightedColor, g.TintColor);
        InputSimulator.ButtonDown(Mid);
        host.RunFor(0.3f);
        Assert.Equal(colors.PressedColor, g.TintColor);
        InputSimulator.ButtonUp(Mid);
        // The pointer is still over the button, so the disabled colour has to win over the
        // highlighted one.
        button.Interactable = false;
        host.RunFor(0.3f);
        Assert.Equal(colors.DisabledColor, g.TintColor);
    }

    /// <summary>
    /// The check mark is a child of the toggle and shares its centre, so a click there can still
    /// reach the toggle through the parent chain. Toggles given the same log list also record the
    /// order of their notifications relative to each other.
    /// </summary>
    private static Toggle MakeToggle(Component parent, Vector2 at, string name, List<string> log)
    {
        var toggle = Box(name, parent, at, new Vector2(40, 40)).GameObject.AddComponent<Toggle>();
        toggle.Graphic = Box(name + "-check", toggle, at, new Vector2(20, 20));
        toggle.OnValueChanged.AddListener(v => log.Add(name + "=" + v));
        return toggle;
    }

    [Fact]
    public void AToggleFlipsOnClickNotifiesAndShowsItsCheckMark()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var log = new List<string>();
        var toggle = MakeToggle(canvas, Mid, "t", log);
        host.Step();
        // An unchecked mark is hidden by a tint alpha of 0. The step before this lets the toggle
        // apply its initial state to the graphic.
        Assert.Equal(0, toggle.Graphic!.TintColor.a);

        Click(host, Mid);
        host.RunFor(0.2f);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, toggle.Graphic.TintColor.a);
        Click(host, Mid);
        Assert.False(toggle.IsOn);
        // Changes the value after two logged clicks; the log must still hold two entries, which
        // proves that this path skips the listeners.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(["t=True", "t=False"], log);
    }

    [Fact]
    public void InAGroupTurningOneOnTurnsTheOthersOffAndTheLastOneStaysOnUnlessSwitchingOffIsAllowed()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle(canvas, Mid - new Vector2(100, 0), "a", log);
        var b = MakeToggle(canvas, Mid + new Vector2(100, 0), "b", log);
        a.Group = group;
        b.Group = group;
        host.Step();
        Assert.True(a.IsOn);   // a group that may not be empty switches its first toggle on
        // Drops whatever was logged during setup, so the next check sees only what the click
        // causes.
        log.Clear();

        Click(host, b.Transform.Position);
        Assert.Equal([false, true], new[] { a.IsOn, b.IsOn });
        // The order matters: the toggle being switched off notifies before the one being switched
        // on.
        Assert.Equal(["a=False", "b=True"], log);

        log.Clear();
        // Clicking the only toggle that is on would leave the group empty, so the click is refused
        // and no listener hears of it.
        Click(host, b.Transform.Position);
        Assert.True(b.IsOn);
        Assert.Empty(log);

        // The same click that was refused above now succeeds and leaves the group with nothing on.
        group.AllowSwitchOff = true;
        Click(host, b.Transform.Position);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }
}

/// <summary>
/// The lists here have 1000 px of content in a 200 px viewport, which leaves 800 px to scroll. The
/// content's AnchoredPosition.y runs from 0 at the top to 800 at the bottom, while the normalised
/// position runs the other way, from 1 to 0, so y = (1 - n) * 800.
/// </summary>
public class ControlsScrollTests
{
    private static readonly Vector2 Mid = new(640, 360);

    /// <summary>A 300 x 200 viewport centred on the screen with a 300 x 1000 content pinned to its top.</summary>
    private static ScrollRect MakeList(ScrollRect.MovementType movement)
    {
        var canvas = Canvas();
        var view = Box("view", canvas, Mid, new Vector2(300, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var contentGo = new GameObject("content", typeof(RectTransform));
        var content = (RectTransform)contentGo.Transform;
        content.SetParent(view.Transform, false);
        // Both anchors lie on the view's top edge and span its full width. A SizeDelta of (0,
        // 1000) therefore means 300 wide and 1000 high, and the pivot on the content's top edge
        // makes y = 0 the position flush with the top of the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        return scroll;
    }

    [Fact]
    public void ADragMovesTheContentWithThePointerAndReportsTheNormalisedPosition()
    {
        using var host = new EngineTestHost();
        var scroll = MakeList(ScrollRect.MovementType.Clamped);
        // Without this the content could glide on after the release, and the exact positions below
        // would not hold.
        scroll.Inertia = false;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // The drag begins at the first 20 px step (past the threshold) and follows the pointer from there.
        Drag(host, Mid, Mid + new Vector2(30, 100), steps: 5);
        Assert.Equal(new Vector2(0, 80), scroll.Content!.AnchoredPosition);   // horizontal scrolling is off
        Assert.Equal(1f - 80f / 800f, scroll.VerticalNormalizedPosition, 4);
        // The last notification carries the same value as the property: 1 - 80 / 800 = 0.9.
        Assert.Equal(1f - 80f / 800f, seen[^1].y, 4);

        // Clamped: dragging past the end stops at the end.
        Drag(host, Mid, Mid + new Vector2(0, 900), steps: 5);
        Assert.Equal(800, scroll.Content.AnchoredPosition.y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        // Setting the normalised position moves the content at once, with no step needed: (1 -
        // 0.5) * 800 = 400.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, scroll.Content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void ElasticContentGivesWayPastTheEdgeAndSpringsBack()
    {
        using var host = new EngineTestHost();
        var scroll = MakeList(ScrollRect.MovementType.Elastic);
        host.Step();
        // The list is already at its top, so pulling down drags it past the edge and y goes
        // negative. The button stays down so that the stretched position can be read before the
        // content springs back.
        Drag(host, Mid, Mid - new Vector2(0, 100), steps: 5, release: false);
        float pulled = scroll.Content!.AnchoredPosition.y;
        Assert.InRange(pulled, -99f, -1f);   // moves less than the pointer
        // Letting go starts the return; after a second the content must rest at the edge again, to
        // one decimal place.
        InputSimulator.ButtonUp(Mid - new Vector2(0, 100));
        host.RunFor(1f);
        Assert.Equal(0, scroll.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void ReleasedWithSpeedTheContentGlidesAndSlowsUntilStopMovement()
    {
        using var host = new EngineTestHost();
        var scroll = MakeList(ScrollRect.MovementType.Elastic);
        host.Step();
        // Inertia is left as it is here, and the button is released while the content is moving,
        // so the speed survives the release.
        Drag(host, Mid, Mid + new Vector2(0, 100), steps: 5);
        float atRelease = scroll.Content!.AnchoredPosition.y;
        Assert.True(scroll.Velocity.y > 100);
        host.Step(10);
        float later = scroll.Content.AnchoredPosition.y;
        // No input arrives in these ten frames; the further 10 px can come only from the remaining
        // speed.
        Assert.True(later > atRelease + 10);
        float v = scroll.Velocity.y;
        host.Step(10);
        Assert.True(scroll.Velocity.y < v);
        // One frame runs before the position is recorded, then five more must not move it at all,
        // hence the exact comparison.
        scroll.StopMovement();
        host.Step();
        float stopped = scroll.Content.AnchoredPosition.y;
        host.Step(5);
        Assert.Equal(stopped, scroll.Content.AnchoredPosition.y);
    }

    [Fact]
    public void TheWheelScrollsBySensitivity()
    {
        using var host = new EngineTestHost();
        var scroll = MakeList(ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 30;
        // The wheel goes to whatever lies under the pointer, so the pointer has to be over the
        // list before the scroll is sent.
        InputSimulator.MoveTo(Mid);
        host.Step();
        InputSimulator.Scroll(new Vector2(0, -2));   // towards the user: further down the list
        host.Step();
        // Two wheel units times a sensitivity of 30 give 60 px, and scrolling by a negative y
        // moves the content up.
        Assert.Equal(60, scroll.Content!.AnchoredPosition.y, 3);
    }
}

public class ControlsMaskTests
{
    private static readonly Vector2 Mid = new(640, 360);

    [Fact]
    public void ARectMaskClipsGraphicsUnderItForHitsAndNestedMasksIntersect()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var view = Box("view", canvas, Mid, new Vector2(300, 200));   // x 490..790, y 260..460
        view.GameObject.AddComponent<RectMask>();
        var inside = Box("inside", view, Mid, new Vector2(100, 20));
        var straddling = Box("straddling", view, new Vector2(640, 460), new Vector2(100, 40));   // y 440..480
        var outside = Box("outside", view, new Vector2(640, 600), new Vector2(100, 40));
        var inner = Box("inner", view, new Vector2(790, 360), new Vector2(100, 100));   // x 740..840
        inner.GameObject.AddComponent<RectMask>();
        // Covers x 700..900 and y 335..385, so it sticks out of both masks around it.
        var deep = Box("deep", inner, new Vector2(800, 360), new Vector2(200, 50));
        // Runs a frame so that the layout and clip rectangles are up to date before they are read.
        host.Step();

        var es = EventSystem.Current;
        Assert.Same(inside.GameObject, es.Raycast(Mid).gameObject);
        // The three probes near the edges: y 450 is in the visible lower half of the box, y 265 is
        // just inside the view and hits the mask's own graphic, and y 470 is inside the box but
        // above the mask's top at 460, so nothing is hit.
        Assert.Same(straddling.GameObject, es.Raycast(new Vector2(640, 450)).gameObject);
        Assert.Same(view.GameObject, es.Raycast(new Vector2(640, 250 + 15)).gameObject);
        Assert.Null(es.Raycast(new Vector2(640, 470)).gameObject);
        Assert.Null(es.Raycast(new Vector2(640, 600)).gameObject);

        // The clip is the mask's rectangle, not its overlap with the graphic's own box.
        Assert.Equal(Rect.MinMaxRect(490, 260, 790, 460), straddling.ScreenClipRect);
        // The inner mask covers x 740..840 and y 310..410, the outer one x 490..790 and y
        // 260..460; what they share is x 740..790 and y 310..410.
        Assert.Equal(Rect.MinMaxRect(740, 310, 790, 410), deep.ScreenClipRect);
        // The point lies inside both the inner box and the deep one, but right of the outer mask's
        // edge at 790.
        Assert.Null(es.Raycast(new Vector2(820, 360)).gameObject);

        // Out from under the masks: no clip any more.
        outside.Transform.SetParent(canvas.Transform, true);
        // The box kept its place on screen when it changed parent, so the point at y 600 that hit
        // nothing before must hit it now.
        host.Step();
        Assert.Null(outside.ClipRect);
        Assert.Same(outside.GameObject, es.Raycast(new Vector2(640, 600)).gameObject);
    }
}

public class ControlsInputFieldTests
{
    private static readonly Vector2 Mid = new(640, 360);

    /// <summary>
    /// Builds its own canvas, so call it once per test and only after the host exists. The text and
    /// placeholder are children of the background that carries the field, and the field knows them
    /// only through the two assignments at the end.
    /// </summary>
    private static InputField MakeField(out Text placeholder)
    {
        var canvas = Canvas();
        var bg = Box("field", canvas, Mid, new Vector2(200, 30));
        var field = bg.GameObject.AddComponent<InputField>();
        var text = Box<Text>("text", bg, Mid, new Vector2(190, 30));
        text.Alignment = TextAnchor.MiddleLeft;
        placeholder = Box<Text>("placeholder", bg, Mid, new Vector2(190, 30));
        placeholder.Value = "Type here";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void TypedTextReachesTheFocusedFieldAndAHookThatRefusesACharacterKeepsItOut()
    {
        using var host = new EngineTestHost();
        var field = MakeField(out var placeholder);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Refuses 'x' and both halves of anything outside the basic plane.
        field.OnValidateInput = (text, index, c) => c == 'x' || char.IsSurrogate(c) ? '\0' : c;
        host.Step();
        Assert.True(placeholder.Enabled);

        InputSimulator.Type("lost");   // not focused yet: goes nowhere
        host.Step();
        Click(host, Mid);
        Assert.True(field.IsFocused);
        // The emoji is a surrogate pair, so six chars arrive: a, x, b, the two halves and c. The
        // hook answers three of them with '\0', which drops them.
        InputSimulator.Type("axb\U0001F600c");
        host.Step();

        Assert.Equal("abc", field.Text);
        // There is one notification per accepted character and none for a refused one.
        Assert.Equal(["a", "ab", "abc"], changes);
        Assert.Equal(3, field.CaretPosition);
        Assert.False(placeholder.Enabled);
        Assert.Equal("abc", field.TextComponent!.Value);
    }

    [Fact]
    public void EditingKeysMoveDeleteAndSelect()
    {
        using var host = new EngineTestHost();
        var field = MakeField(out _);
        Click(host, Mid);
        InputSimulator.Type("hello");
        host.Step();
        // Gives every key a frame of its own, so that each edit is finished before the next key or
        // assertion.
        void Press(KeyCode k) { InputSimulator.PressKey(k); host.Step(); }

        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Assert.Equal(3, field.CaretPosition);
        // The caret stands at "hel|lo". Backspace takes the character before it, giving "he|lo",
        // and Delete then takes the one after it, giving "he|o".
        Press(KeyCode.Backspace);
        Assert.Equal("helo", field.Text);
        Press(KeyCode.Delete);
        Assert.Equal("heo", field.Text);
        Press(KeyCode.Home);
        InputSimulator.Type("X");
        host.Step();
        Assert.Equal("Xheo", field.Text);
        Press(KeyCode.End);
        // Shift is held down across both arrow presses, which extends a selection instead of only
        // moving the caret.
        InputSimulator.KeyDown(KeyCode.LeftShift);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        InputSimulator.KeyUp(KeyCode.LeftShift);
        // The selection grew leftwards from 4 to 2, yet the start is reported as the smaller
        // index. It covers "eo", which the typed Y then replaces, leaving the caret after it at 3.
        Assert.Equal((2, 4), (field.SelectionStart, field.SelectionEnd));
        InputSimulator.Type("Y");
        host.Step();
        Assert.Equal("XhY", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void TheCharacterLimitCapsTypingAndSetting()
    {
        using var host = new EngineTestHost();
        var field = MakeField(out _);
        field.CharacterLimit = 3;
        Click(host, Mid);
        InputSimulator.Type("abcdef");
        host.Step();
        Assert.Equal("abc", field.Text);
        // Setting the text by code is cut to the limit too, at once and without a frame.
        field.Text = "123456";
        Assert.Equal("123", field.Text);
    }

    [Fact]
    public void ReturnEndsTheEditAndEscapeEndsItWithTheOriginalText()
    {
        using var host = new EngineTestHost();
        var field = MakeField(out _);
        field.Text = "start";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        Click(host, Mid);
        // The character and Return arrive in the same frame, so the typed text must be applied
        // before Return ends the edit.
        InputSimulator.Type("!");
        InputSimulator.PressKey(KeyCode.Return);
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("start!", field.Text);

        // Starts a second edit, whose original text is "start!", so Escape below must go back to
        // that and not to "start".
        Click(host, Mid);
        Assert.True(field.IsFocused);
        InputSimulator.Type("??");
        // Lets the typed characters reach the field first, so that Escape has something to undo.
        host.Step();
        InputSimulator.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Equal("start!", field.Text);

        Click(host, Mid);
        Click(host, new Vector2(20, 20));   // empty space: deselects, which ends the edit
        Assert.False(field.IsFocused);
        // Each way of ending an edit notifies once with the final text, including the cancelled
        // edit and the one in which nothing was typed.
        Assert.Equal(["start!", "start!", "start!"], ends);
    }

    [Fact]
    public void AFieldTooNarrowForItsTextShowsThePartAroundTheCaret()
    {
        using var host = new EngineTestHost();
        var field = MakeField(out _);
        Click(host, Mid);
        // A hundred characters, far more than fit in the 190 px text box.
        var longText = string.Concat(Enumerable.Repeat("abcdefghij", 10));
        InputSimulator.Type(longText);
        host.Step(2);
        // DrawStart is the index of the first character shown. With the caret at the end it must
        // be above 0, and the visible part must end with the text's last characters.
        Assert.True(field.DrawStart > 0);
        var shown = field.TextComponent!.Value;
        Assert.EndsWith("hij", shown);
        Assert.True(shown.Length < longText.Length);
        // Moving the caret to the start brings the visible window back with it.
        InputSimulator.PressKey(KeyCode.Home);
        host.Step();
        Assert.Equal(0, field.DrawStart);
        Assert.StartsWith("abc", field.TextComponent.Value);
    }
}

public class ControlsInputFieldPointerTests
{
    [Fact]
    public void AClickPlacesTheCaretAtTheNearestCharacterBoundary()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var center = new Vector2(640, 360);
        var bg = Box("field", canvas, center, new Vector2(400, 30));
        var field = bg.GameObject.AddComponent<InputField>();
        var text = Box<Text>("text", bg, center, new Vector2(400, 30));
        text.Alignment = TextAnchor.MiddleLeft;
        // Lets clicks pass through the text to the field's background, which lies underneath.
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.Text = "abcdefgh";
        host.Step();
        // Caret x is in the text's space, whose origin is the text's centre (640 on screen).
        float xc = 640 + field.CaretX(2), xd = 640 + field.CaretX(3);
        // Makes sure that the character between boundaries 2 and 3 is wide enough for the two
        // clicks below to fall clearly on either side of its middle.
        Assert.True(xd - xc > 4);
        // At 0.3 of the character's width boundary 2 is nearer; at 0.8 it is boundary 3.
        Click(host, new Vector2(xc + (xd - xc) * 0.3f, 360));
        Assert.Equal(2, field.CaretPosition);
        Click(host, new Vector2(xc + (xd - xc) * 0.8f, 360));
        Assert.Equal(3, field.CaretPosition);
        // x 830 is still inside the field, which ends at 840, but beyond the text, so the caret
        // goes to the text's length of 8.
        Click(host, new Vector2(640 + 190, 360));
        Assert.Equal(8, field.CaretPosition);
    }
}
