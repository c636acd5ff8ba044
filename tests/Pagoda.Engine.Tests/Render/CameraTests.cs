/*
 * Checks the camera's aspect, its conversions between world and screen, and the choice of
 * Camera.Main. The host's screen size feeds the aspect and the pixel coordinates, so the tests
 * that depend on it fix it at 1280 × 720. Screen points have y growing upwards, with z as the
 * distance in front of the camera. No frame needs to run, because the values are read straight
 * from the components.
 */
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Render;

public class CameraTests
{
    [Fact]
    public void AspectComesFromTheScreenOrTheTargetUnlessSet()
    {
        using var host = new EngineTestHost(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Equal(16f / 9f, cam.Aspect, 5);
        cam.TargetTexture = new RenderTexture(300, 400);
        // 300 / 400 = 0.75: the target's size replaces the screen's.
        Assert.Equal(0.75f, cam.Aspect, 5);
        cam.Aspect = 2f;
        Assert.Equal(2f, cam.Aspect);
        // Dropping the set value returns to the target texture, which is still attached, not to
        // the screen.
        cam.ResetAspect();
        Assert.Equal(0.75f, cam.Aspect, 5);
        // The fixed horizontal field of view formula: 60° across at 16:9 is about 35.98° vertically.
        cam.TargetTexture = null;
        // tan 30° = 0.5774, divided by 16/9 gives 0.3248, whose arctangent is 17.99°; doubled,
        // that is 35.98°. The two factors convert degrees to radians and back.
        cam.FieldOfView = 2f * MathF.Atan(MathF.Tan(60f * 0.017453292f * 0.5f) / cam.Aspect) * 57.29578f;
        Assert.Equal(35.98f, cam.FieldOfView, 2);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 10f)]
    [InlineData(false, 3f, -2f, 25f)]
    [InlineData(true, 1.5f, 2f, 7f)]
    public void WorldToScreenAndBackRoundTrip(bool ortho, float x, float y, float z)
    {
        using var host = new EngineTestHost(1280, 720);
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(1, 2, -5);
        go.Transform.Rotation = Quaternion.Euler(10, 30, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        var world = go.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        // The depth is in world units along the view direction for both projections, so it equals
        // the local z the point was built from.
        Assert.Equal(z, screen.z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        var ray = cam.ScreenPointToRay(screen);
        // Measured from the ray's own origin, since an orthographic ray does not start at the
        // camera's position.
        var toPoint = (world - ray.origin).normalized;
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.99999f, $"ray {ray.direction} misses {toPoint}");
    }

    [Fact]
    public void CentreOfScreenIsStraightAheadAndTopEdgeIsHalfTheFieldOfView()
    {
        using var host = new EngineTestHost(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.True(Vector3.Distance(Vector3.forward, ray.direction) < 1e-5f);
        var top = cam.ScreenPointToRay(new Vector3(640, 720, 0));
        Assert.Equal(30f, MathF.Atan2(top.direction.y, top.direction.z) * Mathf.Rad2Deg, 3);
        // At distance 10 the view's upper edge is tan 30° × 10 = 5.77 high, so this point must
        // land on the top pixel row, 720.
        var s = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30 * Mathf.Deg2Rad) * 10, 10));
        Assert.Equal(720f, s.y, 2);
    }

    [Fact]
    public void MainIsTheTaggedCameraOrTheFirst()
    {
        using var host = new EngineTestHost();
        Assert.Null(Camera.Main);
        var first = new GameObject("a").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        var tagged = new GameObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // A disabled camera loses its claim despite the tag, and the untagged one takes over.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }
}
