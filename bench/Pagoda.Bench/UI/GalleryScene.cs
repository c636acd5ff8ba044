using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Bench.UI;

/// <summary>The app's UI gallery scene, loaded from the checkout into a test host as the app loads it.</summary>
internal static class GalleryScene
{
    /// <summary>The 200-row list inside the gallery's page view.</summary>
    public const string ListPath = "Canvas/PageView/Pages/Page 1/ListView";

    /// <summary>Loads the gallery as the first scene and lets three frames lay it out.</summary>
    public static void Load(EngineTestHost host)
    {
        // The gallery's list is the framework's nested scroll view.
        ComponentRegistry.Register(typeof(ScrollRectPlus));
        var file = File();
        SceneManager.AddToBuild("Gallery", () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate("Gallery");
        host.Step(3);
    }

    public static ScrollRect List() => GameObject.Find(ListPath)!.GetComponent<ScrollRect>()!;

    private static string File()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "src", "Pagoda.App", "Data", "Scenes", "Gallery.scene.json");
            if (System.IO.File.Exists(f)) return f;
        }
        throw new FileNotFoundException("Gallery.scene.json not found above " + AppContext.BaseDirectory);
    }
}
