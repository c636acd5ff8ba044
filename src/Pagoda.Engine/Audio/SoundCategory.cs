namespace Pagoda.Engine.Audio;

/// <summary>A group of sound items with one volume (0 silent, 1 full) that pauses as a whole.</summary>
public sealed class SoundCategory
{
    internal SoundCategory(SoundController owner, string name) { _owner = owner; Name = name; }

    private readonly SoundController _owner;
    private float _volume = 1f;

    public string Name { get; }

    public bool IsPaused { get; internal set; }

    public float Volume
    {
        get => _volume;
        set { _volume = System.Math.Clamp(value, 0f, 1f); _owner.ApplyVolumes(); }
    }
}
