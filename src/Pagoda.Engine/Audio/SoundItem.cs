using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Audio;

/// <summary>One playable sound of the controller: an id, its clip, its category and whether it loops.</summary>
public sealed class SoundItem
{
    public string id = "";
    public AudioClip? clip;
    public string category = SoundController.SoundCategoryName;
    public bool loop;
    public float volume = 1f;
}
