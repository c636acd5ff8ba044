/*
 * Tests four small layout helpers on a canvas: a grid that computes its cell size, a window that
 * animates when enabled, a component that restarts a size fitter, and a conversion from screen to
 * local coordinates. Objects are built inactive where the behaviour under test begins with
 * enabling. The host's clock is then advanced by set amounts, so intermediate and final states can
 * both be checked.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Layout;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

public sealed class LayoutHelpersTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rect is 400 by 300 with gaps of 10. Four columns for ten children make three rows: (400
    /// - 30) / 4 = 92.5 and (300 - 20) / 3 = 93.333. With the row count at 0, five children share
    /// one row: (400 - 40) / 5 = 72 by 300. Three rows for five children need two columns: (400 -
    /// 10) / 2 = 195.
    /// </summary>
    [Theory]
    // column mode, columns, rows, children, cell width, cell height
    [InlineData(true, 4, 0, 10, 92.5f, 93.333f)]
    [InlineData(false, 0, 0, 5, 72f, 300f)]
    [InlineData(false, 0, 3, 5, 195f, 93.333f)]
    public void The_auto_grid_sizes_its_cells_to_fill_the_rect(bool isColumn, int columns, int rows, int children, float w, float h)
    {
        var grid = Box<RectTransform>("Grid", _canvas, new Vector2(640, 360), new Vector2(400, 300)).GameObject.AddComponent<AutoGridLayout>();
        grid.m_IsColumn = isColumn;
        grid.m_Column = columns;
        grid.m_Row = rows;
        grid.Spacing = new Vector2(10, 10);
        for (int i = 0; i < children; i++) Box<Image>("c" + i, grid, new Vector2(640, 360), new Vector2(10, 10));
        _host.Step(2);
        Assert.Equal(w, grid.CellSize.x, 2);
        Assert.Equal(h, grid.CellSize.y, 2);
        var first = (RectTransform)grid.Transform.GetChild(0);
        // The size must also have reached the child, not just the grid's property.
        Assert.Equal(w, first.Rect.width, 2);
    }

    [Fact]
    public void The_window_drops_in_from_half_its_height_while_stretching_on_every_enabling()
    {
        var window = Box<RectTransform>("Window", _canvas, new Vector2(640, 360), new Vector2(400, 600));
        // The script is added while the window is inactive, so the first enabling happens inside
        // the loop. The second round shows that the start pose is set anew after a finished run.
        window.GameObject.SetActive(false);
        window.GameObject.AddComponent<WindowAnimScript>();
        for (int round = 0; round < 2; round++)
        {
            window.GameObject.SetActive(true);
            // Half of the height 600 is 300, and the pose must be in place at once, before any
            // frame.
            Assert.Equal(new Vector3(0, 300, 0), window.LocalPosition);
            Assert.Equal(new Vector3(1, 0.3f, 1), window.LocalScale);
            _host.Step();
            Assert.InRange(window.LocalPosition.y, 1f, 299f);
            // The end values are compared exactly, so the animation must finish on zero and one
            // and not merely close to them.
            _host.RunFor(0.35f);
            Assert.Equal(Vector3.zero, window.LocalPosition);
            Assert.Equal(Vector3.one, window.LocalScale);
            window.GameObject.SetActive(false);
        }
    }

    /// <summary>A fitter that counts how often it is switched on and off.</summary>
    private sealed class CountingFitter : ContentSizeFitter
    {
        public int Enables, Disables;
        protected override void OnEnable() { Enables++; base.OnEnable(); }
        protected override void OnDisable() { Disables++; base.OnDisable(); }
    }

    [Fact]
    public void The_fitter_is_switched_off_and_on_a_tenth_of_a_second_after_enabling()
    {
        var box = Box<RectTransform>("Fit", _canvas, new Vector2(640, 360), new Vector2(100, 100));
        box.GameObject.SetActive(false);
        var fitter = box.GameObject.AddComponent<CountingFitter>();
        // The fitter starts switched off, and enabling the object makes the helper switch it on:
        // one enable, no disable. At 0.05 seconds nothing has changed; by 0.15 the off and on have
        // happened, giving two enables and one disable.
        fitter.Enabled = false;
        box.GameObject.AddComponent<ReSetContentSizeFitter>();
        box.GameObject.SetActive(true);
        Assert.True(fitter.Enabled);
        Assert.Equal((1, 0), (fitter.Enables, fitter.Disables));
        _host.RunFor(0.05f);
        Assert.Equal((1, 0), (fitter.Enables, fitter.Disables));
        _host.RunFor(0.1f);
        Assert.Equal((2, 1), (fitter.Enables, fitter.Disables));
        Assert.True(fitter.Enabled);
    }

    [Fact]
    public void A_screen_point_lands_in_the_rects_local_plane_or_at_zero_without_a_camera()
    {
        var rect = Box<RectTransform>("Panel", _canvas, new Vector2(640, 360), new Vector2(200, 200));
        // No object named NoCamera exists yet, and the answer is zero instead of an exception.
        Assert.Equal(Vector3.zero, UIHelper.ConvertScreenPointToUILocalPosition("NoCamera", rect, new Vector2(700, 380)));
        var cam = new GameObject("UICamera").AddComponent<Pagoda.Engine.Render.Camera>();
        // The panel is centred at (640, 360), so the point (700, 380) lies 60 to the right and 20
        // above.
        var p = UIHelper.ConvertScreenPointToUILocalPosition("UICamera", rect, new Vector2(700, 380));
        Assert.Equal(60f, p.x, 3);
        Assert.Equal(20f, p.y, 3);
        Assert.Equal(0f, p.z);
        _ = cam;
    }
}
