using Pagoda.Engine.Assets;

/// <summary>
/// One clip of <see cref="SliceAnimation"/>: its sprites in playing order, each shown for
/// <see cref="Speed"/> seconds, optionally looping, optionally followed by another clip, with an
/// optional frame callback. Authored in the scene or template; the field names are the ones
/// the documents use.
/// </summary>
public class AnimationAssets
{
    public SetEvent? Event;
    public string AniamtoinName = "";
    public string nextAnimatoinName = "";
    public bool Loop;
    public float Speed = 0.1f;
    public Sprite[] UISpriteList = [];
}
