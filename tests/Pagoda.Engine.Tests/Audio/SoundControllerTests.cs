/*
 * Tests how the sound controller tracks playing instances, categories and music, with time moved
 * on by the host's steps. The constructor registers two half-second items: "click" in the default
 * category, which plays once, and "theme" in the music category, which loops. Tests run the host a
 * little past 0.5 seconds to see a click end, while the theme goes on until it is stopped or loses
 * its parent. Each test gets its own host and controller, and Dispose ends the host.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;

namespace Pagoda.Engine.Tests.Audio;

/// <summary>The controller's bookkeeping over the silent device (voices end after their clip's length).</summary>
public sealed class SoundControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the first
    /// GameObject is made.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly SoundController _c;

    public SoundControllerTests()
    {
        _c = new GameObject("SoundDesk").AddComponent<SoundController>();
        // No category is given here; the pause test relies on the item landing in "Sound".
        _c.AddItem("click", Clip(0.5f));
        _c.AddItem("theme", Clip(0.5f), SoundController.MusicCategoryName, loop: true);
    }

    public void Dispose() => _host.Dispose();

    // A mono 8 kHz 16-bit WAV of the given length.
    private static AudioClip Clip(float seconds)
    {
        // Half a second is 4000 samples, which is 8000 data bytes after the 44-byte header.
        int samples = (int)(8000 * seconds);
        var d = new byte[44 + samples * 2];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) d[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(d, at);
        void I16(int at, short v) => BitConverter.GetBytes(v).CopyTo(d, at);
        // The RIFF size leaves out its own 8-byte start, and 16 is the length of the plain format
        // block.
        Str(0, "RIFF"); I32(4, d.Length - 8); Str(8, "WAVE"); Str(12, "fmt "); I32(16, 16);
        // In order: PCM, one channel, 8000 samples and 16000 bytes per second, 2 bytes per sample
        // frame, 16 bits.
        I16(20, 1); I16(22, 1); I32(24, 8000); I32(28, 16000); I16(32, 2); I16(34, 16);
        Str(36, "data"); I32(40, samples * 2);
        return new AudioClip("tone", d, "wav");
    }

    [Fact]
    public void The_first_controller_is_the_instance_and_knows_both_categories()
    {
        Assert.Same(_c, SoundController.Instance);
        new GameObject("second").AddComponent<SoundController>();
        Assert.Same(_c, SoundController.Instance);
        Assert.Equal(1f, _c.GetCategory("Music").Volume);
        Assert.Equal(1f, _c.GetCategory("Sound").Volume);
        // The second controller is still alive here, but it does not take over as the instance.
        EngineObject.DestroyImmediate(_c.GameObject);
        Assert.False(SoundController.Exists);
    }

    [Fact]
    public void Each_play_is_a_new_instance_that_ends_with_its_clip_and_a_loop_keeps_going()
    {
        var a = _c.Play("click")!;
        var b = _c.Play("click")!;
        var m = _c.Play("theme")!;
        Assert.Equal(3, _c.Playing.Count);
        Assert.Same(_c.Transform, a.Parent);
        // 0.6 seconds outlasts both clicks; the theme is as long but loops, so it alone remains.
        _host.RunFor(0.6f);
        Assert.True(a.IsStopped && b.IsStopped);
        Assert.Equal([m], _c.Playing);
        Assert.Null(_c.Play("nothing"));
        Assert.True(_host.Logged("no sound item 'nothing'"));
    }

    [Fact]
    public void Stop_ends_every_instance_of_an_item_and_a_destroyed_parent_ends_its_sounds()
    {
        _c.Play("click");
        _c.Play("click");
        var parent = new GameObject("emitter");
        var m = _c.Play("theme", parent.Transform)!;
        _c.Stop("click");
        Assert.Equal([m], _c.Playing);
        EngineObject.DestroyImmediate(parent);
        // The parent is already gone, and one step is given for the controller to drop the sound
        // attached to it.
        _host.Step();
        Assert.Empty(_c.Playing);
    }

    [Fact]
    public void Pausing_a_category_holds_its_sounds_and_not_the_others_and_pause_all_holds_everything()
    {
        var s = _c.Play("click")!;
        var m = _c.Play("theme")!;
        _c.PauseCategory("Sound");
        // A full second is twice the clip's length, so the click would have ended if paused time
        // counted.
        _host.RunFor(1f);
        Assert.True(s.IsPaused && !s.IsStopped);
        Assert.False(m.IsPaused);
        _c.ResumeCategory("Sound");
        _host.RunFor(0.6f);
        Assert.True(s.IsStopped);

        _c.PauseAll();
        // A sound started while everything is paused still gives an instance, and StopAll must
        // reach it too.
        var late = _c.Play("click")!;
        Assert.True(m.IsPaused);
        _c.ResumeAll();
        Assert.False(m.IsPaused);
        _c.StopAll();
        Assert.True(m.IsStopped && late.IsStopped);
    }

    [Fact]
    public void The_current_music_track_pauses_and_stops_with_a_fade_over_real_time()
    {
        var m = _c.PlayMusic("theme")!;
        Assert.Same(m, _c.CurrentMusic);
        _c.PauseMusic();
        Assert.True(m.IsPaused);
        _c.ResumeMusic();
        Assert.False(m.IsPaused);
        // The track stops being the current one at once, while its voice plays on through the
        // fade: still heard at 0.25 seconds, gone at 0.25 + 0.35 = 0.6.
        _c.StopMusic(fade: 0.5f);
        Assert.Null(_c.CurrentMusic);
        _host.RunFor(0.25f);
        Assert.False(m.IsStopped);
        _host.RunFor(0.35f);
        Assert.True(m.IsStopped);

        // Volume is capped at 1, so 3 reads back as 1.
        _c.GetCategory("Music").Volume = 3f;
        Assert.Equal(1f, _c.GetCategory("Music").Volume);
    }
}
