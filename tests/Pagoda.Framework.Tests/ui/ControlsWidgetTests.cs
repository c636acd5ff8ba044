/*
 * Exercises the small UI controls of the framework on a canvas, with simulated clicks and typing.
 * Each test builds its boxes by centre and size, adds the control under test, then steps the host
 * so that components wake and input and tweens advance. Host and canvas are fields made anew for
 * each test, the host first because the canvas is created in its running engine.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

public sealed class ControlsWidgetTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_cooldown_button_and_every_graphic_under_it_ignore_the_pointer_for_its_duration_of_game_time()
    {
        var img = Box<Image>("Cool", _canvas, new Vector2(200, 200), new Vector2(120, 40));
        var button = img.GameObject.AddComponent<Button>();
        var label = Box<Text>("Label", img, new Vector2(200, 200), new Vector2(100, 30));
        label.Value = "wait";
        var cd = img.GameObject.AddComponent<ButtonCooldown>();
        // The cooldown acts on the button assigned here and does not look for one itself, as the
        // next test shows.
        cd.myButton = button;
        cd.cooldownDuration = 2;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Step();

        // The first click still counts and starts the lock; the second, at the same spot, finds
        // neither the image nor its label open to the pointer.
        Click(_host, new Vector2(200, 200));
        Assert.Equal(1, clicks);
        Assert.False(button.Interactable);
        Assert.False(img.RaycastTarget || label.RaycastTarget);
        Click(_host, new Vector2(200, 200));
        Assert.Equal(1, clicks);

        Time.TimeScale = 0; // paused game time holds the lock
        // Three seconds would outlast the two-second cooldown if it ran on real time.
        _host.RunFor(3);
        Assert.False(button.Interactable);
        Time.TimeScale = 1;
        _host.RunFor(2);
        Assert.True(button.Interactable && img.RaycastTarget && label.RaycastTarget);
        Click(_host, new Vector2(200, 200));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// myButton stays null although a Button sits on the same object. The click must neither throw
    /// nor switch off the graphic's raycast.
    /// </summary>
    [Fact]
    public void A_cooldown_without_a_button_never_acts()
    {
        var img = Box<Image>("Plain", _canvas, new Vector2(200, 200), new Vector2(120, 40));
        img.GameObject.AddComponent<Button>();
        img.GameObject.AddComponent<ButtonCooldown>();
        _host.Step();
        Click(_host, new Vector2(200, 200));
        Assert.True(img.RaycastTarget);
    }

    [Theory]
    [InlineData("a😀b", "ab")]                 // both surrogate halves refused
    [InlineData("ok✈!", "ok!")]                // a dingbat
    [InlineData("中文 text", "中文 text")]
    public void The_input_field_refuses_emoji_typed_into_it(string typed, string kept)
    {
        var field = TypeInto(typed, clear: false);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void After_clearing_the_patterns_everything_is_accepted_and_script_patterns_refuse_too()
    {
        Assert.Equal("a😀b", TypeInto("a😀b", clear: true).Text);
        var field = TypeInto("", clear: true);
        field.AddPatterns(@"\d");
        // True means that some pattern matches somewhere in the text, not only an emoji: here the
        // digit at the end is enough.
        Assert.True(field.CheckIsEmoji("abc1"));
        // The validator returns the character to keep it and '\0' to refuse it.
        Assert.Equal('\0', field.MyOnValidateInput("", 0, '7'));
        Assert.Equal('x', field.MyOnValidateInput("", 0, 'x'));
    }

    /// <summary>
    /// Patterns are cleared before any typing, and the field is activated first because typed text
    /// goes to the active field. The two frames at the end let the input arrive before the text is
    /// read.
    /// </summary>
    private UIInputField TypeInto(string typed, bool clear)
    {
        var img = Box<Image>("Field", _canvas, new Vector2(300, 300), new Vector2(200, 40));
        var text = Box<Text>("Text", img, new Vector2(300, 300), new Vector2(200, 40));
        var field = img.GameObject.AddComponent<UIInputField>();
        field.TextComponent = text;
        if (clear) field.ClearPatterns("");
        _host.Step();
        field.ActivateInputField();
        InputSimulator.Type(typed);
        _host.Step(2);
        return field;
    }

    [Fact]
    public void The_toggle_slides_the_background_that_appears_from_the_others_place_and_overshoots()
    {
        var img = Box<Image>("Tog", _canvas, new Vector2(400, 400), new Vector2(100, 40));
        var toggle = img.GameObject.AddComponent<Toggle>();
        toggle.IsOn = false;
        var on = Box<Image>("bgTrue", img, new Vector2(420, 400), new Vector2(40, 40));
        var off = Box<Image>("bgFalse", img, new Vector2(380, 400), new Vector2(40, 40));
        // Both resting places are noted before the toggle moves anything, since a slide begins by
        // putting a background in the other one's place.
        var onPos = on.Transform.LocalPosition;
        var offPos = off.Transform.LocalPosition;
        var ext = img.GameObject.AddComponent<ToggleExtend>();

        toggle.IsOn = true;
        Assert.False(off.GameObject.ActiveSelf);
        Assert.True(on.GameObject.ActiveSelf);
        Assert.Equal(offPos, on.Transform.LocalPosition);
        float most = float.MinValue;
        // Keeps the furthest x over 40 frames. The slide runs from x 380 to 420, to the right, so
        // any value above the resting place is overshoot, and after the last frame it must have
        // settled back.
        for (int i = 0; i < 40; i++) { _host.Step(); most = MathF.Max(most, on.Transform.LocalPosition.x); }
        Assert.True(most > onPos.x + 0.5f, "out-back overshoots");
        Assert.Equal(onPos.x, on.Transform.LocalPosition.x, 3);

        toggle.IsOn = false;
        Assert.True(off.GameObject.ActiveSelf && !on.GameObject.ActiveSelf);
        // The way back mirrors this: the off background starts where the on one rests and slides
        // to its own place.
        Assert.Equal(onPos, off.Transform.LocalPosition);
        _host.RunFor(0.6f);
        Assert.Equal(offPos.x, off.Transform.LocalPosition.x, 3);
        Assert.NotNull(ext.bgTW);
    }

    [Fact]
    public void A_toggle_without_its_backgrounds_fails_when_it_wakes()
    {
        var img = Box<Image>("Bare", _canvas, new Vector2(400, 400), new Vector2(100, 40));
        img.GameObject.AddComponent<Toggle>();
        img.GameObject.AddComponent<ToggleExtend>();
        // The failure on waking does not reach the caller of AddComponent; it ends up in the
        // host's log, so that is where the test looks.
        Assert.True(_host.Logged("needs a child named bgTrue"));
    }

    [Fact]
    public void A_click_rect_draws_nothing_but_catches_the_pointer()
    {
        var r = Box<ClickRect>("Hit", _canvas, new Vector2(600, 300), new Vector2(80, 80));
        var trigger = CustomET.EventTrigger.Get(r.GameObject);
        int clicks = 0;
        trigger.onClick = _ => clicks++;
        // No geometry is built for the rect, yet it stays a target for the pointer.
        Assert.Empty(Rebuilt(r));
        _host.Step();
        // Aims 30 units off the centre on both axes, inside the half size of 40, so the whole area
        // has to respond and not just its middle.
        Click(_host, new Vector2(630, 330));
        Assert.Equal(1, clicks);
    }
}
