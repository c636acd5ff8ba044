using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Tween;

/// <summary>Waypoints authored on a scene object (world space), for components that fly it along them.</summary>
public class TweenPath : Behaviour
{
    public List<Vector3> Waypoints = new();
}
