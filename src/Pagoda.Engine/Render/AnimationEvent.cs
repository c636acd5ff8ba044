namespace Pagoda.Engine.Render;

/// <summary>
/// A named call at a moment of an <see cref="AnimationClip"/>: when the playing clip passes
/// <see cref="Time"/>, the animator calls the public method <see cref="FunctionName"/> of each
/// component on its object, with this event when the method takes one argument.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    /// <summary>The clip that fired the event (set as it fires).</summary>
    public string ClipName = "";

    public override string ToString() => $"{FunctionName}({StringParameter}) at {Time:0.###} s of {ClipName}";
}
