/*
 * Builds a private data folder, packs the game content into it and steps the loaded battle scene
 * by hand. xUnit creates a new instance for each test, so every test repeats the copy, the pack
 * and the scene load, and starts from an untouched hero. The tests find objects by their scene
 * names, drive them with Tap and the host's steps, and read component state and the log. Renaming
 * an object in the scene file therefore breaks them.
 */
using Pagoda.App.Gallery;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;
using Xunit;

namespace Pagoda.App.Tests.Gallery;

/// <summary>
/// The "Battle" scene file loaded headless with the sample game packed beside it: the slide comes
/// configured from the file with the painted backdrop as its focus, and a tap on the field plays
/// the swordsman's attacks in turn with the flying sword and the camera's blur for the hit.
/// </summary>
public sealed class BattleSceneTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep instances from sharing a folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagoda-battle-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly EngineTestHost _host;

    /// <summary>
    /// Order matters: the data is copied and packed before the host opens it, and the component
    /// types and bundle resolvers are in place before the scene that uses them is loaded.
    /// </summary>
    public BattleSceneTests()
    {
        var data = Path.Combine(_root, "data");
        var from = Path.Combine(AppContext.BaseDirectory, "Data");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            // "Packaged/x" is skipped and "Scenes/Battle.scene.json" is copied, so the bundles in
            // the new folder come from the pack below and not from the test output.
            if (rel.StartsWith("Packaged" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, rel))!);
            File.Copy(f, Path.Combine(data, rel));
        }
        // Climbs from the test output folder to the one holding Pagoda.sln, so the tests have to
        // run from somewhere inside the repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Pagoda.sln"))) repo = repo.Parent!;
        Packer.Run(new PackOptions(Path.Combine(repo.FullName, "game", "content"), data, "1.0.0", "http://127.0.0.1:1/app_ver_info.txt", false));
        _host = new EngineTestHost(dataPath: data);
        // The packed bundles are where the packer put them, beside the scenes.
        Application.PackagedDataPath = Path.Combine(data, "Packaged");
        ComponentRegistry.Register(typeof(SceneProp));
        ComponentRegistry.Register(typeof(BattleAttack));
        LoadABManager.InstallResolvers();
        var file = Path.Combine(data, "Scenes", "Battle.scene.json");
        SceneManager.AddToBuild("Battle", () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate("Battle");
        _host.Step(2);
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the files before the folder is deleted.
        // A folder that cannot be removed because of an IOException is left behind without failing
        // the test.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Press and release each get a step of their own, so the engine sees them in separate frames.
    /// The release has been processed on return, which lets callers assert at once.
    /// </summary>
    private static void Tap(EngineTestHost host, Vector2 at)
    {
        InputSimulator.ButtonDown(at);
        host.Step();
        InputSimulator.ButtonUp(at);
        host.Step();
    }

    [Fact]
    public void The_slide_starts_with_the_painted_backdrop_covering_the_screen_beyond_its_margin()
    {
        var slide = GameObject.Find("Slide")!.GetComponent<Scene3dController>()!;
        Assert.Equal("Backdrop", slide.focusTrans!.Name);
        Assert.Equal(48f, slide.focusMeshWidth, 3);
        // The SceneProp quad is painted with the backdrop picture and drawn unlit (no normals).
        var painted = slide.focusTrans.GameObject.GetComponent<Pagoda.Engine.Render.MeshRenderer>()!;
        Assert.Equal((2048, 512), (painted.Material!.MainTexture!.Width, painted.Material.MainTexture.Height));
        Assert.Empty(painted.Mesh!.Normals);
        Assert.Equal(0f, slide.sceneCamera!.Transform.Position.x, 3);
        // The edges are read after this call. With a margin of 10, the right edge would have to
        // lie past 1290 and the left one below -10.
        slide.ConvertFocusPositionToScreenBoundary();
        Assert.True(slide.v3ScreenPosR.x > 1280 + slide.boundaryOffsetX && slide.v3ScreenPosL.x < -slide.boundaryOffsetX,
            $"edges at {slide.v3ScreenPosL.x} .. {slide.v3ScreenPosR.x}");
        // The whole log becomes the failure message, which shows the reference that was not
        // resolved.
        Assert.False(_host.Logged("could not be resolved"), string.Join("\n", _host.Logs.Select(l => l.Message)));
    }

    [Fact]
    public void Taps_play_the_attacks_in_turn_with_the_flying_sword_and_the_blur_for_the_hit()
    {
        var hero = GameObject.Find("Canvas/Soldiers/Hero")!.GetComponent<SkeletonGraphic>()!;
        var blur = GameObject.Find("Scene Camera")!.GetComponent<RadialBlurEffect>()!;
        var effects = GameObject.Find("Canvas/Soldiers/Effects")!.Transform;
        Assert.Equal("run", hero.AnimationState!.GetCurrent(0)!.Animation);
        Assert.False(blur.Enabled);

        Tap(_host, new Vector2(1000, 600));
        Assert.Equal("attack1", hero.AnimationState.GetCurrent(0)!.Animation);
        Assert.True(blur.Enabled);
        // Single is a check too: it throws unless one effect, and no more, is active. The object
        // is kept to see later that it was destroyed.
        var flight = effects.Children.Single(c => c.GameObject.ActiveSelf).GameObject;
        Assert.NotNull(flight.GetComponent<SwordFly>()!.Flight);

        // Two seconds let the clip and the blur run out, so the next tap starts from the "run"
        // animation again.
        _host.RunFor(2f);
        Assert.False(blur.Enabled);
        Assert.Equal("run", hero.AnimationState.GetCurrent(0)!.Animation);

        // Attack 2 has no effect entry: the clip plays, the last sword is gone, the hit still blurs.
        Tap(_host, new Vector2(1000, 600));
        Assert.Equal("attack2", hero.AnimationState.GetCurrent(0)!.Animation);
        Assert.True(flight.IsDestroyed);
        Assert.DoesNotContain(effects.Children, c => c.GameObject.ActiveSelf);
        Assert.True(blur.Enabled);
        Assert.True(_host.Logged("Battle attack 1") && _host.Logged("Battle attack 2"));
    }

    [Fact]
    public void A_tap_on_the_ui_plays_no_attack()
    {
        var hero = GameObject.Find("Canvas/Soldiers/Hero")!.GetComponent<SkeletonGraphic>()!;
        var button = new GameObject("Blocker", typeof(RectTransform));
        button.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(200, 200);
        // The Image gives the 200 by 200 blocker something for the tap to hit, and the step lets
        // it take its place before the tap in mid-screen.
        button.AddComponent<Pagoda.Engine.UI.Image>();
        _host.Step();
        Tap(_host, new Vector2(640, 360));
        Assert.Equal("run", hero.AnimationState!.GetCurrent(0)!.Animation);
        // The text has no attack number, so a log line from either attack would fail this.
        Assert.False(_host.Logged("Battle attack"));
    }
}
