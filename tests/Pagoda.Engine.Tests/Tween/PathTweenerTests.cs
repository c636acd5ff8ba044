/*
 * Drives path tweens frame by frame through an EngineTestHost and compares the transform with
 * positions worked out by hand. The tests cover speed along straight segments, the sampled
 * Catmull-Rom curve, turning towards the direction of travel, and the end of a tween whose object
 * is destroyed. Dt is 0.1 s, so ten steps make one second of tween time.
 */
using Pagoda.Engine.Tween;

namespace Pagoda.Engine.Tests.Tween;

public class PathTweenerTests
{
    private const float Dt = 0.1f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void LinearPathMovesAtConstantSpeedFromTheCurrentPosition()
    {
        using var host = new EngineTestHost();
        var tr = new GameObject("p").Transform;
        tr.LocalPosition = new Vector3(0, 0, 0);
        var t = tr.DoLocalPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 2f).SetEase(Ease.Linear);
        host.Step(5, Dt);
        Near(new Vector3(5, 0, 0), tr.LocalPosition);
        host.Step(10, Dt);
        Near(new Vector3(10, 5, 0), tr.LocalPosition);
        // The object's own position is the first point of the path, so the length is 10 along x
        // plus 10 along y. Half a second of two covers a quarter of that, 5 units, and 1.5 s lands
        // 5 units past the corner.
        Assert.Equal(20f, t.PathLength, 3);
        host.Step(10, Dt);
        Near(new Vector3(10, 10, 0), tr.LocalPosition);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void CatmullRomPassesThroughEveryWaypoint()
    {
        using var host = new EngineTestHost();
        var tr = new GameObject("p").Transform;
        var wps = new[] { new Vector3(4, 3, 0), new Vector3(8, 0, 0), new Vector3(12, 3, 0) };
        var t = tr.DoLocalPath(wps, 1f, PathType.CatmullRom, PathMode.Ignore, resolution: 10);
        var seen = new List<Vector3>();
        t.OnUpdate(() => seen.Add(tr.LocalPosition));
        // One tiny step starts the tween before PointAt and PathLength are queried, with hardly
        // any movement.
        host.Step(1, 0.0001f);
        // The sampled curve holds each waypoint and bends (longer than the straight segments).
        foreach (var w in wps)
        {
            float best = float.MaxValue;
            for (int i = 0; i <= 1000; i++) best = MathF.Min(best, Vector3.Distance(t.PointAt(i / 1000f), w));
            Assert.True(best < 0.05f, $"waypoint {w} is {best} from the path");
        }
        // The straight segments from the origin measure 5 + 5 + 5 = 15.
        Assert.True(t.PathLength > 15f);
        host.Step(20, Dt);
        Near(wps[^1], tr.LocalPosition);
    }

    [Theory]
    [InlineData(PathMode.TopDown2D)]
    [InlineData(PathMode.Sidescroller2D)]
    [InlineData(PathMode.Full3D)]
    public void LookAheadTurnsTheObjectAlongThePath(PathMode mode)
    {
        using var host = new EngineTestHost();
        var tr = new GameObject("p").Transform;
        tr.DoLocalPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 2f, PathType.Linear, mode).SetLookAt(0.01f).SetEase(Ease.Linear);
        // The axis that must point along the path depends on the mode: up, right or forward.
        Vector3 Axis() => mode switch { PathMode.TopDown2D => tr.Up, PathMode.Sidescroller2D => tr.Right, _ => tr.Forward };
        host.Step(5, Dt);
        Near(new Vector3(1, 0, 0), Axis());
        host.Step(10, Dt);
        Near(new Vector3(0, 1, 0), Axis());
        host.Step(10, Dt);
        Near(new Vector3(0, 1, 0), Axis()); // at the end it keeps the last heading
        // In the 2D modes the object's forward must not tip into the plane of the path.
        if (mode != PathMode.Full3D) Assert.Equal(0f, tr.Forward.x, 4);
    }

    [Fact]
    public void PathTweenEndsWithItsTransform()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("p");
        var t = go.Transform.DoPath(new[] { new Vector3(1, 0, 0) }, 1f);
        host.Step(2, Dt);
        EngineObject.DestroyImmediate(go);
        host.Step(2, Dt);
        Assert.False(t.IsActive());
        // The duration can still be read after the tween has ended.
        Assert.Equal(1f, t.Duration());
    }
}
