/*
 * Loads the Gallery scene from its JSON file and checks clicks, drags, typing, scrolling, grid
 * layout and the debug window on it. Each test creates its own host and calls LoadGallery first,
 * since the object paths exist only after the scene is loaded. Center turns an object's corners
 * into a screen point, the kit's Click and Drag send input there, and the stepped host delivers
 * it. Results are read from the components, from a Recorder added to an object, or from the draw
 * list of the last frame.
 */
using Pagoda.Engine.Gui;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;
using Pagoda.Engine.UI.Layout;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

/// <summary>The gallery scene of the app, driven as a user would through the input simulator.</summary>
public class GalleryTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until an ancestor holds the scene under src, so
    /// the build output may lie at any depth below it. If the root is reached without a match, the
    /// exception names the starting folder.
    /// </summary>
    internal static string GalleryFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "src", "Pagoda.App", "Data", "Scenes", "Gallery.scene.json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("Gallery.scene.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The scene has to be registered under its name before it can be loaded by that name. Two
    /// frames then pass before a test reads positions or sends input.
    /// </summary>
    internal static void LoadGallery(EngineTestHost host)
    {
        var file = GalleryFile();
        SceneManager.AddToBuild("Gallery", () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate("Gallery");
        host.Step(2);
    }

    /// <summary>
    /// A missing object and a missing component end in the same exception, which names the type and
    /// the path. A moved scene object thus fails here and not later as a null reference.
    /// </summary>
    private static T Get<T>(string path) where T : class =>
        GameObject.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    private static Vector2 Center(string path) => Center((RectTransform)GameObject.Find(path)!.Transform);

    /// <summary>
    /// Corners 0 and 2 are the lower left and upper right, so their average is the middle wherever
    /// the pivot lies.
    /// </summary>
    private static Vector2 Center(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
    }

    /// <summary>
    /// Logs the events in order of arrival. The overrides do not call the base class, so trigger
    /// entries on this component would not run.
    /// </summary>
    private sealed class Recorder : EventTrigger
    {
        public readonly List<string> Log = new();
        public bool LastClickDragging;
        public override void OnPointerEnter(PointerEventData d) => Log.Add("enter");
        public override void OnPointerExit(PointerEventData d) => Log.Add("exit");
        public override void OnPointerDown(PointerEventData d) => Log.Add("down");
        public override void OnPointerUp(PointerEventData d) => Log.Add("up");
        /// <summary>
        /// The dragging flag is copied during the click, because the event data may change once the
        /// handler has returned.
        /// </summary>
        public override void OnPointerClick(PointerEventData d) { Log.Add("click"); LastClickDragging = d.dragging; }
        public override void OnBeginDrag(PointerEventData d) => Log.Add("begin");
        /// <summary>
        /// A run of drag events is logged as one, which keeps the expected list independent of the
        /// number of steps. The lookup of the last item needs a non-empty log; "begin" is there
        /// before the first drag.
        /// </summary>
        public override void OnDrag(PointerEventData d) { if (Log[^1] != "drag") Log.Add("drag"); }
        public override void OnEndDrag(PointerEventData d) => Log.Add("end");
    }

    [Fact]
    public void AClickOnTheButtonFiresOnClickOnceThroughItsNonRaycastLabel()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var button = Get<Button>("Canvas/Controls/Button");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = Center("Canvas/Controls/Button");
        // The label covers the middle of the button but is no raycast target.
        Assert.False(Get<Text>("Canvas/Controls/Button/Text").RaycastTarget);
        // Confirms that the ray passes the label and finds the button itself, so a failing click
        // count below points at click handling and not at the hit test.
        Assert.Same(button.GameObject, EventSystem.Current.Raycast(at).gameObject);
        Click(host, at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressA50PixelDragAndAReleaseOnARowDeliverTheDragSequence()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var row = GameObject.Find("Canvas/PageView/Pages/Page 1/ListView/Content/Row 3")!;
        var rec = row.AddComponent<Recorder>();
        var from = Center((RectTransform)row.Transform);
        Drag(host, from, from + new Vector2(50, 0), steps: 5);   // along the row, so the release is still over it
        // The release comes before the click and the end of the drag comes last. The row still
        // gets a click after being dragged, so a handler has to look at the dragging flag to tell
        // the two apart.
        Assert.Equal(["enter", "down", "begin", "drag", "up", "click", "end"], rec.Log);
        Assert.True(rec.LastClickDragging);
    }

    [Fact]
    public void PointerEnterAndExitFireWhenCrossingTheButtonsEdge()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var button = GameObject.Find("Canvas/Controls/Button")!;
        var rec = button.AddComponent<Recorder>();
        // Corners 0 and 1 are the two ends of the left side, which gives the middle height; corner
        // 2 supplies the right edge.
        var corners = ((RectTransform)button.Transform).GetWorldCorners();
        float y = (corners[0].y + corners[1].y) / 2, right = corners[2].x;
        // The first two points are inside and yield one enter, the next two are outside and yield
        // one exit, and the last is inside again. A step after each move lets the event system see
        // every position.
        foreach (var x in new[] { right - 3, right - 1, right + 1, right + 3, right - 2 })
        {
            InputSimulator.MoveTo(new Vector2(x, y));
            host.Step();
        }
        Assert.Equal(["enter", "exit", "enter"], rec.Log);
        Assert.Equal(Selectable.SelectionState.Highlighted, button.GetComponent<Button>()!.CurrentSelectionState);
    }

    [Fact]
    public void TheToggleFlipsAndNotifies()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var toggle = Get<Toggle>("Canvas/Controls/Toggle");
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.True(toggle.IsOn);
        // The label and the box are children of the toggle, and a click on either must flip it. It
        // starts switched on, so the listener sees false and then true.
        Click(host, Center("Canvas/Controls/Toggle/Label"));
        Assert.False(toggle.IsOn);
        Click(host, Center("Canvas/Controls/Toggle/Box"));
        Assert.True(toggle.IsOn);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void TypedTextReachesTheInputFieldAndARefusingHookKeepsACharacterOut()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var field = Get<InputField>("Canvas/Controls/InputField");
        // Returning the null character drops the typed one: "Ann4 Lee" arrives as "Ann Lee", and
        // the characters after the refused digit are still accepted.
        field.OnValidateInput = (text, index, c) => char.IsDigit(c) ? '\0' : c;
        Click(host, Center("Canvas/Controls/InputField"));
        InputSimulator.Type("Ann4 Lee");
        host.Step(2);
        Assert.Equal("Ann Lee", field.Text);
        Assert.Equal("Ann Lee", Get<Text>("Canvas/Controls/InputField/Text").Value);
        Assert.False(GameObject.Find("Canvas/Controls/InputField/Placeholder")!.GetComponent<Text>()!.Enabled);
    }

    [Fact]
    public void TheListMovesByADragAndClipsTheRowsOutsideItsViewport()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var list = Get<ScrollRect>("Canvas/PageView/Pages/Page 1/ListView");
        var content = list.Content!;
        // The height is 4 of padding, 200 rows of 36, 199 gaps of 4 and 4 of padding again: 4 +
        // 7200 + 796 + 4 = 8004.
        Assert.Equal(4 + 200 * 36 + 199 * 4 + 4, content.Rect.height, 2);
        var viewRt = (RectTransform)list.Transform;
        var view = viewRt.GetWorldCorners();
        var start = Center(viewRt);
        Drag(host, start, start + new Vector2(0, 200), steps: 10);
        host.Step();
        // A range is used because the content need not travel exactly as far as the pointer's 200
        // pixels.
        Assert.InRange(content.AnchoredPosition.y, 150, 400);

        // Row 0 now lies above the viewport: clipped for drawing and for hits.
        var row0 = Get<Image>("Canvas/PageView/Pages/Page 1/ListView/Content/Row 0");
        var r0 = row0.RectTransform.GetWorldCorners();
        // The lower edge of the row is compared with the upper edge of the viewport, so the whole
        // row is outside and not just part of it.
        Assert.True(r0[0].y > view[1].y);
        Assert.Equal(Rect.MinMaxRect(view[0].x, view[0].y, view[2].x, view[2].y), row0.ScreenClipRect);
        // The ray goes to the middle of the row's own rectangle, where it would be hit if clipping
        // applied to drawing alone.
        Assert.NotSame(row0.GameObject, EventSystem.Current.Raycast(new Vector2((r0[0].x + r0[2].x) / 2, (r0[0].y + r0[1].y) / 2)).gameObject);

        // The drawn batches of the rows carry the viewport as scissor.
        var dl = RenderPipeline.Current.DrawList;
        var scissor = Rect.MinMaxRect(view[0].x, view[0].y, view[2].x, view[2].y);
        Assert.Contains(dl.Commands.ToArray(), c => c.Kind == DrawCommandKind.Triangles && c.Scissor == scissor);
    }

    [Fact]
    public void ASidewaysDragOnThePageHeaderTurnsThePage()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var pages = Get<ScrollRect>("Canvas/PageView");
        var at = Center("Canvas/PageView/Pages/Page 1/Header");
        Drag(host, at, at - new Vector2(400, 0), steps: 8);
        // The release is followed by a second of frames, so the position is read after the page
        // has had time to move.
        host.RunFor(1f);
        Assert.True(pages.Content!.AnchoredPosition.x < -300);
        Assert.True(pages.HorizontalNormalizedPosition > 0.3f);
    }

    [Fact]
    public void ASidewaysDragOnARowTurnsThePageAndTheListStaysWhereItWas()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var pages = Get<ScrollRect>("Canvas/PageView");
        var list = Get<ScrollRectPlus>("Canvas/PageView/Pages/Page 1/ListView");
        var rowsAt = list.Content!.AnchoredPosition;
        var at = Center("Canvas/PageView/Pages/Page 1/ListView/Content/Row 2");
        // The drag also goes 30 pixels down. That gives the vertical list something it could react
        // to, so its unchanged height shows that the whole gesture went to the pages.
        Drag(host, at, at - new Vector2(400, 30), steps: 8);
        host.RunFor(1f);
        Assert.True(pages.Content!.AnchoredPosition.x < -300);
        Assert.Equal(rowsAt.y, list.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void TheGridsPlaceTheirCellsByTheirConstraints()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        // Four fixed columns: cell 6 is the second of the second row.
        var grid = Get<GridLayoutGroup>("Canvas/Controls/Grid");
        Assert.Equal(GridLayoutGroup.ConstraintMode.FixedColumnCount, grid.Constraint);
        var c1 = Center("Canvas/Controls/Grid/Cell 1");
        var c6 = Center("Canvas/Controls/Grid/Cell 6");
        // One column to the right is a cell of 76 plus a gap of 12; one row down is 56 plus 10,
        // subtracted because y grows upward.
        Assert.Equal(c1.x + 76 + 12, c6.x, 2);
        Assert.Equal(c1.y - 56 - 10, c6.y, 2);
        // Three fixed rows from the lower right, filled by columns: tile 1 lower right, tile 2 above it, tile 4 left of tile 1.
        var t1 = Center("Canvas/PageView/Pages/Page 2/Tiles/Tile 1");
        var t2 = Center("Canvas/PageView/Pages/Page 2/Tiles/Tile 2");
        var t4 = Center("Canvas/PageView/Pages/Page 2/Tiles/Tile 4");
        Assert.Equal(t1.x, t2.x, 2);
        Assert.Equal(t1.y + 124, t2.y, 2);
        Assert.Equal(t1.x - 134, t4.x, 2);
        Assert.Equal(t1.y, t4.y, 2);
    }

    [Fact]
    public void TheGuiWindowIsDrawnOverTheCanvasAndTakesThePointerThere()
    {
        using var host = new EngineTestHost();
        LoadGallery(host);
        var window = GameObject.Find("Gui")!.GetComponent<GuiDebugWindow>()!;
        // Over the button: the window takes the pointer, the button beneath gets nothing.
        var inWindow = Center("Canvas/Controls/Button");
        // The window rectangle counts y from the top of the screen while the point counts from the
        // bottom, hence the subtraction from the screen height. The point ends up 100 pixels from
        // the left and 60 from the top of a 300 by 150 window.
        window.WindowRect = new Rect(inWindow.x - 100, Screen.Height - inWindow.y - 60, 300, 150);
        host.Step();
        Assert.Null(EventSystem.Current.Raycast(inWindow).gameObject);
        var dl = RenderPipeline.Current.DrawList;
        Assert.True(dl.BatchCount > 2);
        // The message is logged between two frames, and the window's lines are read only after the
        // following step.
        Log.Info("gallery says hello");
        host.Step();
        Assert.Contains(window.Lines, l => l.Contains("gallery says hello", StringComparison.Ordinal));

        // Without the window the canvas under it is hit again.
        EngineObject.Destroy(window.GameObject);
        host.Step(2);
        Assert.Equal("Button", EventSystem.Current.Raycast(inWindow).gameObject?.Name);
    }
}
