/*
 * Plays the sample click through raylib into a PulseAudio sink whose recording the tests can read,
 * and compares peak levels with the file's own. Each test marks a position in the recording, plays
 * through the sound controller, steps the host in real time until enough has been captured, and
 * asks for the peak since the mark. The sink must be in use before the audio device is opened, so
 * that the device plays into it.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;
using Pagoda.Tests.Support;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>The sample game's click through raylib's audio device into a real (null-sink) PulseAudio server, recorded back.</summary>
public sealed class RealAudioTests : IDisposable
{
    private readonly PulseSink _sink = new();
    private readonly EngineTestHost _host = new();
    private readonly RaylibAudioDevice _device;
    private readonly SoundController _controller;
    private static readonly string ClickPath = Path.Combine(RepoRoot(), "game", "content", "Sound", "UI", "click.wav");

    public RealAudioTests()
    {
        _sink.UseInThisProcess();
        _device = new RaylibAudioDevice();
        AudioOutput.Device = _device;
        _controller = new GameObject("SoundDesk").AddComponent<SoundController>();
        _controller.AddItem("btn_sound", new AudioClip("click", File.ReadAllBytes(ClickPath), "wav"));
    }

    /// <summary>
    /// Goes against the order of setup: the host first, then the device, and the sink last, so it
    /// is still there while the device closes.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _device.Dispose();
        _sink.Dispose();
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    // The file's own peak: a centred sound comes out at 0.6875 of it (raylib's pan gain).
    private static float FilePeak()
    {
        // Reads 16-bit samples from byte 44, after a plain WAV header, so the click must keep that
        // layout. The cast to int matters: Math.Abs throws on a short of -32768, while as an int
        // it gives 32768, a peak of 1.0.
        var d = File.ReadAllBytes(ClickPath);
        int peak = 0;
        for (int i = 44; i + 1 < d.Length; i += 2) peak = System.Math.Max(peak, System.Math.Abs((int)BitConverter.ToInt16(d, i)));
        return peak / 32768f;
    }

    // Plays the click and steps frames until the voice ends, then a little longer so the sink's recording catches up.
    private float PlayAndRecord()
    {
        // Marked before Play, so the start of the click is inside the measured range.
        long from = _sink.Captured;
        var inst = _controller.Play("btn_sound");
        Assert.NotNull(inst);
        // The short sleep keeps the wait from spinning, and the five-second limit turns a voice
        // that never ends into a failure instead of a hang.
        Assert.True(_host.RunUntilReal(() => { Thread.Sleep(5); return !_controller.Playing.Contains(inst!); }, TimeSpan.FromSeconds(5)));
        // 44100 * 4 is 176400 bytes a second, and a fifth of that is 35280.
        long until = _sink.Captured + 44100 * 4 / 5; // 200 ms more
        Assert.True(_host.RunUntilReal(() => { Thread.Sleep(5); return _sink.Captured >= until; }, TimeSpan.FromSeconds(5)));
        return _sink.PeakSince(from);
    }

    [Fact]
    public void The_click_is_heard_at_its_level_and_the_category_volume_scales_it()
    {
        Assert.True(_device.IsReady);
        float expected = FilePeak() * 0.6875f;
        float full = PlayAndRecord();
        Assert.InRange(full, expected * 0.8f, expected * 1.2f);

        _controller.GetCategory("Sound").Volume = 0.5f;
        float half = PlayAndRecord();
        // Dividing by the measured full level, not the computed one, cancels whatever gain the
        // output path adds to both.
        Assert.InRange(half / full, 0.4f, 0.6f);
    }

    [Fact]
    public void A_paused_category_is_silent_until_resumed()
    {
        // Pausing comes before Play, so this covers a sound started in an already paused category.
        _controller.PauseCategory("Sound");
        long from = _sink.Captured;
        var inst = _controller.Play("btn_sound")!;
        Assert.True(inst.IsPaused);
        long until = _sink.Captured + 44100 * 4 / 5;
        Assert.True(_host.RunUntilReal(() => { Thread.Sleep(5); return _sink.Captured >= until; }, TimeSpan.FromSeconds(5)));
        Assert.True(_sink.PeakSince(from) < 0.01f, "nothing is heard while paused");
        // A paused voice still counts as playing, so the wait above goes by captured bytes and not
        // by the voice's end.
        Assert.Contains(inst, _controller.Playing);

        _controller.ResumeCategory("Sound");
        // A fresh mark leaves the silent stretch out of the second measurement.
        from = _sink.Captured;
        Assert.True(_host.RunUntilReal(() => { Thread.Sleep(5); return !_controller.Playing.Contains(inst); }, TimeSpan.FromSeconds(5)));
        until = _sink.Captured + 44100 * 4 / 5;
        Assert.True(_host.RunUntilReal(() => { Thread.Sleep(5); return _sink.Captured >= until; }, TimeSpan.FromSeconds(5)));
        // Half the file's peak is about 73% of the expected 0.6875, a looser bound than in the
        // level test.
        Assert.True(_sink.PeakSince(from) > FilePeak() * 0.5f);
    }
}
