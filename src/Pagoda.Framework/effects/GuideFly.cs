using Pagoda.Engine.Core;
using Pagoda.Engine.Tween;

/// <summary>
/// Flies a guide marker once along the path authored on its object (a <see cref="TweenPath"/>),
/// in 10 s, and writes the flight's total duration to the log.
/// </summary>
public class GuideFly : Behaviour
{
    public const float DURATION = 10f;

    /// <summary>The running flight (null before Start or without a path).</summary>
    public PathTweener? Flight { get; private set; }

    protected override void Start()
    {
        Flight = FlyPathLogic.Fly(this, DURATION, logWaypoints: false);
        if (Flight != null) Log.Info(FlyPathLogic.Seconds(Flight.Duration(includeLoops: true)));
    }
}
