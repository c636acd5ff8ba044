/*
 * Checks the layout and camera helpers used around launch: scaling a background to cover its
 * canvas, holding a horizontal field of view, setting layers down a hierarchy and resetting scroll
 * views. Tests build small object trees inside their own host. The helper methods act at once and
 * are checked without a step, whereas BgAdapter and the camera lock do their work from engine
 * callbacks and need one.
 */
using Pagoda.Engine.Render;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Framework.Tests.Launch;

public class LaunchHelperTests
{
    /// <summary>
    /// The picture starts anchored to a corner and off centre, in depth too, so a helper that
    /// failed to recentre it would show.
    /// </summary>
    private static (RectTransform canvas, RectTransform picture) Make(float cw, float ch, float pw, float ph)
    {
        var canvas = (RectTransform)new GameObject("canvas", typeof(RectTransform)).Transform;
        canvas.SizeDelta = new Vector2(cw, ch);
        var picture = (RectTransform)new GameObject("picture", typeof(RectTransform)).Transform;
        picture.SetParent(canvas, false);
        picture.AnchorMin = new Vector2(0, 0);
        picture.AnchorMax = new Vector2(0, 0);
        picture.SizeDelta = new Vector2(pw, ph);
        picture.LocalPosition = new Vector3(40, -30, 5);
        return (canvas, picture);
    }

    /// <summary>
    /// The expected scale is the larger of the width and height ratios. In the last case these are
    /// 1280 / 1024 = 1.25 and 960 / 512 = 1.875; taking 1.25 would leave the height uncovered.
    /// </summary>
    [Theory]
    [InlineData(2560, 720, 1280, 720, 2f)]     // wider screen: width ratio, top and bottom cut
    [InlineData(1280, 1440, 1280, 720, 2f)]    // taller screen: height ratio, sides cut
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(640, 360, 1280, 720, 0.5f)]
    [InlineData(1280, 960, 1024, 512, 1.875f)]
    public void CoverScaling(float cw, float ch, float pw, float ph, float expected)
    {
        using var host = new EngineTestHost();
        var (canvas, picture) = Make(cw, ch, pw, ph);
        LaunchHelper.ScaleBackground(canvas, picture);
        Assert.Equal(new Vector2(0.5f, 0.5f), picture.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), picture.AnchorMax);
        Assert.Equal(expected, picture.LocalScale.x, 4);
        Assert.Equal(picture.LocalScale.x, picture.LocalScale.y);
        Assert.Equal(picture.LocalScale.x, picture.LocalScale.z);
        Assert.True(picture.LocalPosition == Vector3.zero);
        // Both sides must reach the canvas edge; 0.01 allows for rounding.
        Assert.True(pw * expected >= cw - 0.01f && ph * expected >= ch - 0.01f);
    }

    [Fact]
    public void APictureWithoutSizeIsOnlyCentred()
    {
        using var host = new EngineTestHost();
        // A zero size gives no usable ratio, so the scale has to stay at one while the centring
        // still happens.
        var (canvas, picture) = Make(1280, 720, 0, 0);
        LaunchHelper.ScaleBackground(canvas, picture);
        Assert.True(picture.LocalScale == Vector3.one);
        Assert.True(picture.LocalPosition == Vector3.zero);
    }

    [Fact]
    public void BgAdapterCoversItsParentWhenItStarts()
    {
        using var host = new EngineTestHost();
        var (canvas, picture) = Make(2560, 720, 1280, 720);
        picture.GameObject.AddComponent<BgAdapter>();
        host.Step();
        Assert.Equal(2f, picture.LocalScale.x, 4);
    }

    /// <summary>
    /// The vertical angle is 2 * atan(tan(horizontal / 2) / aspect). For 90 degrees at aspect 2,
    /// tan 45 is 1, halved to 0.5, whose arctangent is 26.565, giving 53.13.
    /// </summary>
    [Theory]
    [InlineData(60f, 16f / 9f, 35.98f)]
    [InlineData(60f, 1f, 60f)]
    [InlineData(90f, 2f, 53.13f)]
    public void VerticalFieldOfView(float horizontal, float aspect, float expected) =>
        Assert.Equal(expected, HorizontalFOVLock.VerticalFieldOfView(horizontal, aspect), 2);

    [Fact]
    public void TheLockSetsTheCameraEveryFrame()
    {
        using var host = new EngineTestHost(1920, 1080);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var fovLock = go.AddComponent<HorizontalFOVLock>();
        // Holds before any step, so the camera is picked up while the component is being added;
        // the Camera must therefore be added first.
        Assert.Same(cam, fovLock.curCamera);
        cam.Aspect = 16f / 9f;
        host.Step();
        Assert.Equal(35.98f, cam.FieldOfView, 2);
        // Changing the aspect between steps shows that the angle is recomputed rather than set
        // once: at aspect 1 the vertical angle equals the horizontal 60.
        cam.Aspect = 1f;
        host.Step();
        Assert.Equal(60f, cam.FieldOfView, 3);
    }

    [Fact]
    public void SetLayerRecursiveReachesEveryChild()
    {
        using var host = new EngineTestHost();
        var root = new GameObject("root");
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        var fovLock = new GameObject("cam").AddComponent<HorizontalFOVLock>();
        // A null root must be accepted without throwing.
        fovLock.SetLayerRecursive(null, 3);
        fovLock.SetLayerRecursive(root.Transform, 5);
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, child.Layer, grandchild.Layer });
    }

    /// <summary>
    /// Builds a vertical view 100 high over content 400 high, so there are 300 units to scroll and
    /// the normalized position has a meaning. Content is assigned before the position is set to 0,
    /// the bottom, and the view is deactivated only after that.
    /// </summary>
    private static ScrollRect MakeScrollView(Transform parent, bool active)
    {
        var view = new GameObject("scroll", typeof(RectTransform));
        view.Transform.SetParent(parent, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(100, 100);
        var content = (RectTransform)new GameObject("content", typeof(RectTransform)).Transform;
        content.SetParent(view.Transform, false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(100, 400);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalNormalizedPosition = 0f;
        view.SetActive(active);
        return scroll;
    }

    /// <summary>
    /// Position 1 is the top. Both views begin at 0, so directions 0 and 2 expect them still at the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    public void ReSetScrollViewScrollsEveryViewToTheTopForDirectionOne(int direction, float expected)
    {
        using var host = new EngineTestHost();
        var root = new GameObject("root", typeof(RectTransform)).Transform;
        var shown = MakeScrollView(root, active: true);
        // An inactive view is included because the reset has to reach hidden views as well.
        var hidden = MakeScrollView(root, active: false);
        Assert.Equal(0f, shown.VerticalNormalizedPosition, 3);
        var fovLock = new GameObject("cam").AddComponent<HorizontalFOVLock>();
        fovLock.ReSetScrollView(root, direction);
        Assert.Equal(expected, shown.VerticalNormalizedPosition, 3);
        Assert.Equal(expected, hidden.VerticalNormalizedPosition, 3);
    }
}
