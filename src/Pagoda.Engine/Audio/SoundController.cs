using Pagoda.Engine.Core;

namespace Pagoda.Engine.Audio;

/// <summary>
/// The audio toolkit's central object: sound items by id, each in a category ("Music",
/// "Sound" or another) with its own volume; play an item under a parent object, stop all of an
/// item, pause and resume categories, a current music track, and everything at once. Fades
/// ramp the volume over real time. Sound goes out through <see cref="AudioOutput.Device"/>.
/// The first enabled controller is <see cref="Instance"/>. Main thread only.
/// </summary>
public class SoundController : Behaviour
{
    public const string MusicCategoryName = "Music";
    public const string SoundCategoryName = "Sound";

    private sealed class State
    {
        public SoundController? Current;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>The controller of this run, or null when none exists.</summary>
    public static SoundController? Instance => S.Current is { IsDestroyed: false } c ? c : null;

    /// <summary>Whether a controller exists.</summary>
    public static bool Exists => Instance != null;

    /// <summary>The items, as the scene lists them; <see cref="AddItem"/> adds more.</summary>
    public List<SoundItem> items = new();

    private readonly Dictionary<string, SoundCategory> _categories = new(StringComparer.Ordinal);
    private readonly List<SoundInstance> _playing = new();
    private float _masterVolume = 1f;

    /// <summary>The toolkit's current music track (set by <see cref="PlayMusic"/>).</summary>
    public SoundInstance? CurrentMusic { get; private set; }

    /// <summary>Instances still playing or paused.</summary>
    public IReadOnlyList<SoundInstance> Playing => _playing;

    public float MasterVolume { get => _masterVolume; set { _masterVolume = System.Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }

    protected override void Awake()
    {
        if (Instance == null) S.Current = this;
        GetCategory(MusicCategoryName);
        GetCategory(SoundCategoryName);
    }

    protected override void OnDestroy()
    {
        StopAll();
        if (S.Current == this) S.Current = null;
    }

    public SoundItem AddItem(string id, Assets.AudioClip clip, string category = SoundCategoryName, bool loop = false)
    {
        var item = new SoundItem { id = id, clip = clip, category = category, loop = loop };
        items.Add(item);
        return item;
    }

    public SoundItem? FindItem(string id)
    {
        foreach (var i in items) if (i.id == id) return i;
        return null;
    }

    /// <summary>The category of that name, made on first use.</summary>
    public SoundCategory GetCategory(string name)
    {
        if (!_categories.TryGetValue(name, out var c)) _categories[name] = c = new SoundCategory(this, name);
        return c;
    }

    /// <summary>Starts a new instance of item <paramref name="id"/> under <paramref name="parent"/>; null (and a warning) for an unknown id or a clip that does not decode.</summary>
    public SoundInstance? Play(string id, Transform? parent = null)
    {
        var item = FindItem(id);
        if (item?.clip == null)
        {
            Log.Warning($"SoundController: no sound item '{id}'");
            return null;
        }
        var category = GetCategory(item.category);
        // Started at its level rather than raised to it afterwards: the mixer runs on its own
        // thread, and a main thread held up in between (a loaded machine) left a short clip's
        // attack played at 0.
        int voice = AudioOutput.Device.Play(item.clip, item.volume * category.Volume * _masterVolume, item.loop);
        if (voice == 0)
        {
            Log.Warning($"SoundController: the clip of '{id}' could not be played");
            return null;
        }
        var inst = new SoundInstance(item, voice, parent ?? Transform) { PausedByCategory = category.IsPaused };
        // An item of a paused category waits at its start until the category resumes.
        if (inst.PausedByCategory) AudioOutput.Device.Pause(voice);
        _playing.Add(inst);
        Apply(inst);
        return inst;
    }

    /// <summary>Plays item <paramref name="id"/> as the current music track, stopping the previous one.</summary>
    public SoundInstance? PlayMusic(string id, float fade = 0f)
    {
        StopMusic(fade);
        CurrentMusic = Play(id);
        return CurrentMusic;
    }

    /// <summary>Stops every instance of item <paramref name="id"/>.</summary>
    public void Stop(string id)
    {
        foreach (var i in _playing.ToArray()) if (i.Item.id == id) End(i);
    }

    public void PauseCategory(string name, float fade = 0f) => SetCategoryPaused(name, true, fade);

    public void ResumeCategory(string name, float fade = 0f) => SetCategoryPaused(name, false, fade);

    private void SetCategoryPaused(string name, bool paused, float fade)
    {
        GetCategory(name).IsPaused = paused;
        foreach (var i in _playing)
            if (i.Item.category == name) Pause(i, paused, fade, ref i.PausedByCategory);
    }

    public void PauseMusic(float fade = 0f) { if (CurrentMusic is { IsStopped: false } m) Pause(m, true, fade, ref m.PausedAsMusic); }

    public void ResumeMusic(float fade = 0f) { if (CurrentMusic is { IsStopped: false } m) Pause(m, false, fade, ref m.PausedAsMusic); }

    public void StopMusic(float fade = 0f)
    {
        if (CurrentMusic is { IsStopped: false } m) FadeOut(m, fade, pause: false);
        CurrentMusic = null;
    }

    public void PauseAll(float fade = 0f) { foreach (var i in _playing) Pause(i, true, fade, ref i.PausedByAll); }

    public void ResumeAll(float fade = 0f) { foreach (var i in _playing) Pause(i, false, fade, ref i.PausedByAll); }

    public void StopAll()
    {
        foreach (var i in _playing.ToArray()) End(i);
        CurrentMusic = null;
    }

    private void Pause(SoundInstance i, bool paused, float fade, ref bool flag)
    {
        bool was = i.IsPaused;
        flag = paused;
        if (paused && !was) FadeOut(i, fade, pause: true);
        else if (!paused && was && !i.IsPaused)
        {
            AudioOutput.Device.Resume(i.Voice);
            i.Fade = fade > 0 ? 0f : 1f;
            i.FadeTarget = 1f;
            i.FadeRate = fade > 0 ? 1f / fade : 0f;
            Apply(i);
        }
    }

    private void FadeOut(SoundInstance i, float fade, bool pause)
    {
        i.PauseAtSilence = pause;
        if (fade <= 0) { Silence(i); return; }
        i.FadeTarget = 0f;
        i.FadeRate = 1f / fade;
    }

    // The fade reached 0: pause the voice, or end it.
    private void Silence(SoundInstance i)
    {
        if (i.PauseAtSilence) AudioOutput.Device.Pause(i.Voice);
        else End(i);
    }

    private void End(SoundInstance i)
    {
        AudioOutput.Device.Stop(i.Voice);
        i.IsStopped = true;
        _playing.Remove(i);
        if (CurrentMusic == i) CurrentMusic = null;
    }

    internal void ApplyVolumes() { foreach (var i in _playing) Apply(i); }

    private void Apply(SoundInstance i) =>
        AudioOutput.Device.SetVolume(i.Voice, i.Item.volume * GetCategory(i.Item.category).Volume * i.Fade * _masterVolume);

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        var device = AudioOutput.Device;
        device.Update(dt);
        for (int k = _playing.Count - 1; k >= 0; k--)
        {
            var i = _playing[k];
            if (!device.IsAlive(i.Voice) || i.Parent is { IsDestroyed: true }) { End(i); continue; }
            if (i.FadeRate <= 0 || i.Fade == i.FadeTarget) continue;
            i.Fade = i.FadeTarget > i.Fade ? System.Math.Min(i.FadeTarget, i.Fade + i.FadeRate * dt) : System.Math.Max(i.FadeTarget, i.Fade - i.FadeRate * dt);
            Apply(i);
            if (i.Fade == 0f && i.FadeTarget == 0f) { i.FadeRate = 0; Silence(i); }
        }
    }
}
