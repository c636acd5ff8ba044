using Pagoda.Engine.Core;

namespace Pagoda.Engine.Render;

/// <summary>
/// A named animation of a model: channels that move its nodes' transforms, its length in
/// seconds (the last key), whether it loops, and the events it fires on the way.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public float Length;
    public bool Loop = true;
    public List<AnimationChannel> Channels = new();

    /// <summary>Events in time order.</summary>
    public List<AnimationEvent> Events = new();

    public AnimationClip(string name) { Name = name; }

    internal override void DestroyNow() => IsDestroyed = true;
}
