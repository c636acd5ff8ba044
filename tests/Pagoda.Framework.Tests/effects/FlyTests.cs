using Pagoda.Engine.Tween;

namespace Pagoda.Framework.Tests.Effects;

public class FlyTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // The default ease (out-quad) reaches half the path at 1 - sqrt(1/2) of the duration; the
    // path is symmetric about its middle waypoint, so that is where the object is then.
    private static readonly float HalfPath = 1f - MathF.Sqrt(0.5f);

    public static TheoryData<string, bool, float> Cases => new()
    {
        // component, under a moved and scaled parent, flight seconds
        { nameof(GuideFly), true, 10f },
        { nameof(GuideFly), false, 10f },
        { nameof(SwordFly), true, 2f },
        { nameof(SwordFly), false, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_flight_starts_where_the_object_is_bends_through_the_waypoints_and_ends_on_the_last(string component, bool parented, float seconds)
    {
        using var host = new EngineTestHost();
        var go = new GameObject("flyer");
        var sword = new GameObject("blade").Transform;
        sword.SetParent(go.Transform, false);
        sword.LocalPosition = new Vector3(3, 4, 0);
        if (parented)
        {
            var parent = new GameObject("parent").Transform;
            parent.Position = new Vector3(100, 50, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
            go.Transform.SetParent(parent, false);
        }
        // World (0,0) -> (5,5) -> (10,0); in the parent's space (p - (100,50)) / 2 when parented.
        Vector3 Local(Vector3 w) => parented ? (w - new Vector3(100, 50, 0)) * 0.5f : w;
        go.Transform.LocalPosition = Local(Vector3.zero);
        var path = go.AddComponent<TweenPath>();
        path.Waypoints = [new Vector3(5, 5, 0), new Vector3(10, 0, 0)];
        var fly = go.AddComponent(ComponentRegistry.Resolve(component)!);

        host.Step(1, 1e-5f); // Start
        var flight = fly is GuideFly g ? g.Flight! : ((SwordFly)fly).Flight!;
        Assert.NotNull(flight);
        Assert.Null(go.GetComponent<TweenPath>());
        Assert.Equal(seconds, flight.Duration(true));
        // GuideFly logs the flight's whole duration, SwordFly each waypoint as converted.
        Assert.Equal(component == nameof(GuideFly), host.Logs.Any(l => l.Message == "10"));
        if (component == nameof(SwordFly))
        {
            Assert.Equal(Vector3.zero, sword.LocalPosition);
            Assert.True(host.Logged(Local(new Vector3(5, 5, 0)).ToString()) && host.Logged(Local(new Vector3(10, 0, 0)).ToString()));
        }
        else Assert.Equal(new Vector3(3, 4, 0), sword.LocalPosition);

        host.Step(1, HalfPath * seconds - 1e-5f);
        Near(Local(new Vector3(5, 5, 0)), go.Transform.LocalPosition);
        // Top-down 2D: the object's up axis follows the path, about level at the top of the arc
        // (it looks 0.01 of the path ahead, a little way down the sampled curve).
        Near(new Vector3(1, 0, 0), go.Transform.LocalRotation * Vector3.up, 0.25f);
        host.Step(1, seconds * 0.25f);
        var quarter = go.Transform.LocalPosition;
        Assert.True(quarter.y < Local(new Vector3(5, 5, 0)).y && quarter.x > Local(new Vector3(5, 5, 0)).x, $"past the top: {quarter}");
        host.Step(1, seconds);
        Near(Local(new Vector3(10, 0, 0)), go.Transform.LocalPosition);
        Assert.False(flight.IsActive());
    }

    [Fact]
    public void Without_a_path_nothing_flies_and_the_log_says_why()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("guide");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var fly = go.AddComponent<GuideFly>();
        host.Step(10, 0.1f);
        Assert.Null(fly.Flight);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.True(host.Logged("GuideFly: 'guide' has no TweenPath"));
    }
}
