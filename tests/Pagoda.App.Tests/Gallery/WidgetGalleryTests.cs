/*
 * Loads the widget scene from the test output's Data folder and checks the list through its cells.
 * Load registers the components, opens the scene and steps it three times, after which the script
 * has filled the rows. No bundles are packed here, and the missing click sound in the second test
 * depends on that.
 */
using Pagoda.App.Gallery;
using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Xunit;

namespace Pagoda.App.Tests.Gallery;

/// <summary>The widget gallery scene run headless: its script feeds the 10,000-row list, which keeps only the visible rows alive.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly EngineTestHost _host = new(dataPath: Path.Combine(AppContext.BaseDirectory, "Data"));

    public void Dispose() => _host.Dispose();

    private RecyclingList Load()
    {
        // The scene names framework and app components; their assemblies must be loaded for the lookup.
        ComponentRegistry.Register(typeof(WidgetGallery));
        ComponentRegistry.Register(typeof(UIUtil.UIPolygon));
        var file = Path.Combine(AppContext.BaseDirectory, "Data", "Scenes", "Widgets.scene.json");
        SceneManager.AddToBuild("Widgets", () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate("Widgets");
        _host.Step(3);
        return GameObject.Find("Canvas/WindowSlot/Window/List")!.GetComponent<RecyclingList>()!;
    }

    private static string RowText(RecyclingCell cell) => cell.Transform.Find("Text")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_script_fills_the_visible_rows_of_ten_thousand_and_scrolling_reuses_the_same_few_cells()
    {
        var list = Load();
        Assert.Equal(10_000, list.NumberOfCells);
        Assert.Equal(12, list.ActiveCells.Count); // 494 units of view over rows of 40 + 2
        Assert.Equal("第 1 行 · row 1", RowText(list.ActiveCells[0]));
        Assert.Equal(12, GameObject.Find("Canvas/WindowSlot/Window/List/Content")!.Transform.ChildCount);

        // Each jump of 1234 passes about 29 rows of 42, more than the view shows, so every step
        // has to refill all the cells. From 0 the 300 jumps reach 370,200, still short of the end
        // at about 420,000.
        for (int i = 0; i < 300; i++)
        {
            list.ScrollPosition += 1234;
            _host.Step();
        }
        // ActiveCells is indexed by row, not by place on screen: 370,200 / 42 gives row 8814,
        // whose text counts from one and says 8815.
        int first = (int)(list.ScrollPosition / 42);
        Assert.Equal("第 " + (first + 1) + " 行 · row " + (first + 1), RowText(list.ActiveCells[first]));
        // A view of 494 touches 12 rows from offset 0, but 13 from offset 41, where it ends at 535
        // inside row 12.
        Assert.InRange(list.ActiveCells.Count, 12, 13);
        Assert.InRange(list.CreatedCells, 12, 14);
        Assert.Equal(list.CreatedCells, GameObject.Find("Canvas/WindowSlot/Window/List/Content")!.Transform.ChildCount);
    }

    [Fact]
    public void Without_packaged_bundles_the_click_is_missing_and_the_gallery_says_why()
    {
        Load();
        Assert.True(_host.Logged("Sound/UI/click.wav is not in the packaged bundles"));
        // The missing sound must not stop the script, so its Lua state has to exist all the same.
        Assert.NotNull(GameObject.Find("Gallery")!.GetComponent<WidgetGallery>()!.Lua);
    }
}
