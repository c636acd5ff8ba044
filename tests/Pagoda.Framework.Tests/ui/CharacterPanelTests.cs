/*
 * Packs the real game content into the host's data folder, loads the Character scene and lets the
 * game's Lua open its panel, then checks the 3D views in it. The constructor's steps build on each
 * other: settings, pack, the path to the packed result, a cleared asset cache, and last the
 * scene's registration. The single test follows one panel from opening to closing and a second
 * opening, watching the static camera pool that UI3DLogic keeps between panels.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Tools.Pack;
using Xunit;

namespace Pagoda.Framework.Tests.UI;

/// <summary>
/// The sample game's character panel as the client runs it: the game content packed, the
/// "Character" scene loaded, its script host opening the panel through Scenes/CharacterPanel.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class CharacterPanelTests : IDisposable
{
    private static readonly string Scenes = Path.Combine(PackTestEnv.RepoRoot, "src", "Pagoda.App", "Data", "Scenes");
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the pack
    /// reads Application.DataPath.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public CharacterPanelTests()
    {
        PackTestEnv.UseAppSettings();
        var r = Packer.Run(new PackOptions(PackTestEnv.GameContent, Application.DataPath, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", false));
        Application.PackagedDataPath = r.PackagedFolder;
        // The cache is static, so without this an asset loaded before the pack could be served in
        // place of the packed one.
        Pagoda.Engine.Assets.Builtin.ClearCache();
        // Only a factory is registered; the scene file is read when the scene is loaded.
        SceneManager.AddToBuild("Character", () => SceneDocument.Load(Path.Combine(Scenes, "Character.scene.json")));
    }

    public void Dispose() => _host.Dispose();

    private static UI3DModel View(GameObject panel, string path) => panel.Transform.Find(path)!.GetComponent<UI3DModel>()!;

    [Fact]
    public void The_scene_opens_the_panel_with_the_hero_and_the_gray_skin_and_its_button_closes_it()
    {
        SceneManager.LoadSceneImmediate("Character");
        // The script host opens the panel some frames after the scene has loaded, so the test
        // steps until it appears.
        Assert.True(_host.RunUntil(() => GameObject.Find("CharacterPanel") != null, 20));
        var panel = GameObject.Find("CharacterPanel")!;
        var hero = View(panel, "Frame/Hero");
        var skin = View(panel, "Frame/Skin/LockedSkin");
        Assert.NotNull(hero.modelTran);
        Assert.NotNull(skin.modelTran);
        Assert.NotSame(hero.rtCamera, skin.rtCamera);
        Assert.Equal((340, 400), (hero.renderTexture!.Width, hero.renderTexture.Height));
        Assert.True(hero.IsCanDray && !skin.IsCanDray);
        Assert.NotNull(UIExtend.grayMat);
        // Both the locked skin's view and the frame around it share the one gray material, while
        // the hero's image keeps none.
        Assert.Same(UIExtend.grayMat, skin.rawImage!.Material);
        Assert.Same(UIExtend.grayMat, panel.Transform.Find("Frame/Skin")!.GetComponent<Image>()!.Material);
        Assert.Null(hero.rawImage!.Material);

        var lua = LuaMgr.Instance!.Lua!;
        // Opening an open panel returns the same one. The count on the next line confirms it, as a
        // second panel would bring a second view with IsCanDray set.
        Assert.Equal(true, lua.DoString("local p = require('Scenes/CharacterPanel') return p.Open() == p.Open() and p.HeroView() ~= nil")[0]);
        Assert.Single(SceneManager.FindAll<UI3DModel>(), v => v.IsCanDray);

        // Taken before the close, since the views that hold these references are destroyed with
        // the panel.
        var cameras = new HashSet<Transform> { hero.cameraTran!, skin.cameraTran! };
        var heroCamera = hero.cameraTran!;
        panel.Transform.Find("Frame/Close")!.GetComponent<Button>()!.OnClick.Invoke();
        _host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.False(UI3DLogic.PoolCamera!.IsSpawned(heroCamera)); // the cameras went back to their pool
        Assert.Equal(2, UI3DLogic.PoolCamera.IdleCount(UI3DLogic.CAM_2D));
        Assert.Equal(false, lua.DoString("return require('Scenes/CharacterPanel').IsOpen()")[0]);

        // Opened again: the pool declared by the first panel serves the second.
        lua.DoString("require('Scenes/CharacterPanel').Open()");
        var again = GameObject.Find("CharacterPanel")!;
        Assert.NotSame(panel, again);
        // Compared as a set, because the pool may hand the hero the camera the skin had before.
        // Equality proves that both were reused and none was made anew.
        Assert.True(cameras.SetEquals([View(again, "Frame/Hero").cameraTran!, View(again, "Frame/Skin/LockedSkin").cameraTran!]));
        Assert.Equal(0, UI3DLogic.PoolCamera.IdleCount(UI3DLogic.CAM_2D));
        Assert.NotNull(View(again, "Frame/Hero").modelTran);
    }
}
