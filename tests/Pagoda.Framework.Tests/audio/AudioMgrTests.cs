/*
 * Checks how AudioMgr drives the SoundController on the SoundDesk object, and how
 * ButtonTweenAndSound combines a button's scaling, its click sound and its temporary disabling.
 * Each test gets a fresh engine host, and those that need sound call Desk first, since AudioMgr
 * can only log until a controller exists. Results are read from the controller's Playing list and
 * from the object's scale, either after simulated input and stepped frames or after calling the
 * pointer handlers directly.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using UIUtil;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.Audio;

public sealed class AudioMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers two looping music items and one sound that does not loop, so the tests can tell
    /// the categories apart.
    /// </summary>
    private static SoundController Desk()
    {
        var c = new GameObject("SoundDesk").AddComponent<SoundController>();
        foreach (var (id, cat) in new[] { ("a", "Music"), ("b", "Music"), ("btn_sound", "Sound") })
            c.AddItem(id, new AudioClip(id, new byte[16], "wav"), cat, loop: cat == "Music");
        return c;
    }

    /// <summary>
    /// Stopped items can still be in the controller's list, so they are filtered out before the ids
    /// are compared in playing order.
    /// </summary>
    private static string[] Playing(SoundController c) => c.Playing.Where(i => !i.IsStopped).Select(i => i.Item.id).ToArray();

    [Fact]
    public void The_same_music_is_not_restarted_and_new_music_replaces_the_old()
    {
        var c = Desk();
        var mgr = AudioMgr.Instance!;
        mgr.PlayMusic("a");
        mgr.PlayMusic("a");
        Assert.Equal(["a"], Playing(c));
        mgr.PlayMusic("b");
        Assert.Equal(["b"], Playing(c));
        Assert.Equal("b", mgr.curMusicName);
        // The playing item hangs under the controller's own transform.
        Assert.Same(c.Transform, c.Playing[0].Parent);

        mgr.StopSound("b");
        mgr.PlayMusic("b");
        Assert.Empty(Playing(c)); // the name is still current, so nothing restarts it
    }

    [Fact]
    public void Before_the_controller_exists_playing_logs_each_time_and_keeps_the_name()
    {
        var mgr = AudioMgr.Instance!;
        // A name set beforehand shows that a PlayMusic call that fails does not overwrite it.
        mgr.curMusicName = "old";
        mgr.PlayMusic("a");
        mgr.PlaySound("btn_sound");
        Assert.Equal("old", mgr.curMusicName);
        // One message comes from PlayMusic and one from PlaySound, so the warning is not limited
        // to the first call.
        Assert.Equal(2, _host.LogCount("SoundDesk还没加载"));
        Assert.Equal(0f, mgr.GetMusicVolume());
    }

    [Fact]
    public void The_category_volumes_and_pauses_are_separate()
    {
        var c = Desk();
        var mgr = AudioMgr.Instance!;
        mgr.SetMusicVolume(0.5f);
        Assert.Equal(0.5f, mgr.GetMusicVolume());
        Assert.Equal(1f, mgr.GetSoundVolume());
        mgr.PlayMusic("a");
        mgr.PlaySound("btn_sound");
        mgr.PauseSound();
        // The list is in starting order, music then sound, so PauseSound must leave the first item
        // running.
        Assert.Equal([false, true], c.Playing.Select(i => i.IsPaused));
        mgr.UnpauseSound();
        mgr.PauseAll();
        Assert.All(c.Playing, i => Assert.True(i.IsPaused));
        mgr.UnpauseAll();
        mgr.StopAll();
        // This looks at the unfiltered list: StopAll has to remove the items, not just mark them
        // stopped.
        Assert.Empty(c.Playing);
    }

    [Fact]
    public void A_click_on_a_tweening_button_plays_its_sound_and_press_and_release_scale_it()
    {
        var c = Desk();
        var canvas = Canvas();
        var img = Box<Image>("Btn", canvas, new Vector2(300, 300), new Vector2(100, 40));
        var button = img.GameObject.AddComponent<Button>();
        var t = img.GameObject.AddComponent<ButtonTweenAndSound>();
        t.DelayEnabled = true;
        _host.Step();

        InputSimulator.MoveTo(new Vector2(300, 300));
        _host.Step();
        InputSimulator.ButtonDown(new Vector2(300, 300));
        var seen = new List<float>();
        // The scale is sampled every frame because the end value alone could not tell a tween from
        // a jump; some frame must lie strictly between 1.01 and 1.09.
        for (int i = 0; i < 8; i++) { _host.Step(); seen.Add(img.Transform.LocalScale.x); }
        Assert.Equal(1.1f, seen[^1], 4);
        Assert.Contains(seen, s => s > 1.01f && s < 1.09f);
        InputSimulator.ButtonUp(new Vector2(300, 300));
        _host.Step(8);
        Assert.Equal(1f, img.Transform.LocalScale.x, 4);
        Assert.Equal(["btn_sound"], Playing(c));
        // With DelayEnabled the click disables the button; it is still off eight frames after the
        // release and on again once another 1.3 seconds have run.
        Assert.False(button.Enabled);
        _host.RunFor(1.3f);
        Assert.True(button.Enabled);
    }

    [Fact]
    public void A_snap_button_without_animation_and_a_button_without_a_sound()
    {
        var c = Desk();
        var canvas = Canvas();
        var img = Box<Image>("Snap", canvas, new Vector2(300, 300), new Vector2(100, 40));
        var button = img.GameObject.AddComponent<Button>();
        var t = img.GameObject.AddComponent<ButtonTweenAndSound>();
        // With a zero duration the scale is set inside the handler itself, so the assertions below
        // need no frame step.
        t.tweenDuration = 0;
        t.SoundName = "";
        var e = new Pagoda.Engine.UI.Events.PointerEventData(Pagoda.Engine.UI.Events.EventSystem.Current);
        t.OnPointerDown(e);
        Assert.Equal(1.1f, img.Transform.LocalScale.x, 4);
        t.OnPointerUp(e);
        Assert.Equal(1f, img.Transform.LocalScale.x);
        Assert.False(t.isProgress);
        // A press on a button that is not interactable must leave the scale at 1.
        button.Interactable = false;
        t.OnPointerDown(e);
        Assert.Equal(1f, img.Transform.LocalScale.x);
        t.SoundName = "btn_sound";
        t.OnPointerClick(e); // the click does not look at interactability
        Assert.Equal(["btn_sound"], Playing(c));
    }
}
