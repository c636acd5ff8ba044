using Pagoda.Engine.Audio;
using Pagoda.Engine.Core;

/// <summary>The bodies of <see cref="AudioMgr"/>'s play and volume operations; no state of its own.</summary>
public static class AudioLogic
{
    public const string MUSIC = "Music";
    public const string SOUND = "Sound";
    private const string NotLoaded = "SoundDesk还没加载";

    /// <summary>The toolkit's controller, or null before one exists.</summary>
    public static SoundController? Controller => SoundController.Instance;

    public static void PlayMusic(AudioMgr mgr, string musicName)
    {
        var c = Controller;
        if (c == null) { Log.Error(NotLoaded); return; }
        if (!string.IsNullOrEmpty(mgr.curMusicName))
        {
            // The same music keeps playing rather than starting over.
            if (mgr.curMusicName == musicName) return;
            c.Stop(mgr.curMusicName);
        }
        c.Play(musicName, c.Transform);
        mgr.curMusicName = musicName;
    }

    public static void PlaySound(string soundName)
    {
        var c = Controller;
        if (c == null) { Log.Error(NotLoaded); return; }
        c.Play(soundName, c.Transform);
    }

    // Without a controller there are no categories: setting does nothing and reading answers 0.
    public static void SetVolume(string category, float volume)
    {
        if (Controller is { } c) c.GetCategory(category).Volume = volume;
    }

    public static float GetVolume(string category) => Controller?.GetCategory(category).Volume ?? 0f;
}
