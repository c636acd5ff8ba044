using Pagoda.Engine.Core;
using Pagoda.Engine.Render;

namespace Pagoda.App.Gallery;

/// <summary>Receives the walk clip's footstep events on the hero and counts them for the gallery's label.</summary>
public sealed class StepCounter : Behaviour
{
    public int Steps { get; private set; }

    public void OnAnimationEvent(AnimationEvent e)
    {
        if (e.StringParameter.StartsWith("footstep", StringComparison.Ordinal)) Steps++;
    }
}
