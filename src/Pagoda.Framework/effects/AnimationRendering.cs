/// <summary>Whether <see cref="SliceAnimation"/> keeps the draw order in step with the height, and how often (seconds).</summary>
public class AnimationRendering
{
    public bool update;
    public float time;
}
