using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Tween;

/// <summary>
/// Flies a sword once along the path authored on its object (a <see cref="TweenPath"/>), in
/// 2 s: the first child (the drawn sword) is put on the object's origin, and every waypoint is
/// written to the log in the parent's space as it is converted.
/// </summary>
public class SwordFly : Behaviour
{
    public const float DURATION = 2f;

    /// <summary>The running flight (null before Start or without a path).</summary>
    public PathTweener? Flight { get; private set; }

    protected override void Start()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).LocalPosition = Vector3.zero;
        Flight = FlyPathLogic.Fly(this, DURATION, logWaypoints: true);
    }
}
