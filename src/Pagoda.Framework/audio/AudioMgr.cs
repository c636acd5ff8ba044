/// <summary>
/// The scripts' music and sound facade over the audio toolkit's controller: remembers the one
/// music item it started (asking for it again does not restart it) and gives category-level
/// volume and pause control over "Music" and "Sound". Main thread only.
/// </summary>
public class AudioMgr : Singleton<AudioMgr>
{
    /// <summary>Id of the music item <see cref="PlayMusic"/> last started; scripts may reset it.</summary>
    public string curMusicName = "";

    public void PlayMusic(string musicName) => AudioLogic.PlayMusic(this, musicName);

    public void PlaySound(string soundName) => AudioLogic.PlaySound(soundName);

    public void StopSound(string SoundName) => AudioLogic.Controller?.Stop(SoundName);

    public void SetMusicVolume(float volume) => AudioLogic.SetVolume(AudioLogic.MUSIC, volume);

    public float GetMusicVolume() => AudioLogic.GetVolume(AudioLogic.MUSIC);

    public void SetSoundVolume(float volume) => AudioLogic.SetVolume(AudioLogic.SOUND, volume);

    public float GetSoundVolume() => AudioLogic.GetVolume(AudioLogic.SOUND);

    public void PauseSound() => AudioLogic.Controller?.PauseCategory(AudioLogic.SOUND, 0);

    public void UnpauseSound() => AudioLogic.Controller?.ResumeCategory(AudioLogic.SOUND, 0);

    public void PauseMusic() => AudioLogic.Controller?.PauseMusic(0);

    public void UnpauseMusic() => AudioLogic.Controller?.ResumeMusic(0);

    public void StopMusic() => AudioLogic.Controller?.StopMusic();

    public void PauseAll() => AudioLogic.Controller?.PauseAll(0);

    public void UnpauseAll() => AudioLogic.Controller?.ResumeAll(0);

    public void StopAll() => AudioLogic.Controller?.StopAll();
}
