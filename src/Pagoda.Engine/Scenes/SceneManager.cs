using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>
/// Scenes by name from the build list. Loads replace every loaded scene except objects kept
/// across loads; a synchronous load is applied at the end of the current frame, an
/// asynchronous one at the end of a later frame. Main thread.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry R => EngineRuntime.Current.Scenes;
    private static SceneLoader L => SceneLoader.Current;

    /// <summary>Raised after a scene has loaded: (scene, build index).</summary>
    public static event Action<Scene, int>? SceneLoaded
    {
        add => EngineRuntime.Current.GetService<Events>().Loaded += value;
        remove => EngineRuntime.Current.GetService<Events>().Loaded -= value;
    }

    private sealed class Events { public Action<Scene, int>? Loaded; }

    internal static void RaiseLoaded(Scene s)
    {
        var h = EngineRuntime.Current.GetService<Events>().Loaded;
        if (h == null) return;
        foreach (Action<Scene, int> d in h.GetInvocationList())
        {
            try { d(s, s.BuildIndex); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public static int AddToBuild(string name, Func<SceneDocument> load) => L.Register(name, load);

    /// <summary>Adds every "*.scene.json" of a folder, in the order of a "build.json" list there (names), else by name.</summary>
    public static void AddBuildFolder(string folder)
    {
        var order = Path.Combine(folder, "build.json");
        IEnumerable<string> names = File.Exists(order)
            ? System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(order)) ?? []
            : Directory.GetFiles(folder, "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Order(StringComparer.Ordinal);
        foreach (var n in names)
        {
            var file = Path.Combine(folder, n + ".scene.json");
            AddToBuild(n, () => SceneDocument.Load(file));
        }
    }

    public static int SceneCountInBuild => L.BuildList.Count;
    public static string? NameOfBuildIndex(int index) => index >= 0 && index < L.BuildList.Count ? L.BuildList[index].Name : null;
    public static int BuildIndexOf(string name) => L.IndexOf(name);

    public static Scene? ActiveScene => R.Active;

    public static IEnumerable<Scene> LoadedScenes => R.Loaded;

    /// <summary>Loads a scene by name at the end of this frame, replacing the current ones.</summary>
    public static void LoadScene(string name) => L.RequestLoad(IndexOrThrow(name), null);

    public static void LoadScene(int buildIndex) => L.RequestLoad(CheckIndex(buildIndex), null);

    /// <summary>Loads a scene now (tests and hosts that need the scene in place before the first frame).</summary>
    public static Scene LoadSceneImmediate(string name) => L.LoadNow(IndexOrThrow(name));

    /// <summary>Reads the scene's document off the main thread and swaps scenes at the end of a later frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var index = IndexOrThrow(name);
        var op = new SceneLoadOperation();
        var load = L.BuildList[index].Load;
        var rt = EngineRuntime.Current;
        Task.Run(() =>
        {
            SceneDocument? doc = null; Exception? error = null;
            try { doc = load(); } catch (Exception e) { error = e; }
            rt.Posted.Enqueue(() =>
            {
                if (error != null) { Log.Exception(error); return; }
                op.SetProgress(0.9f);
                rt.GetService<SceneLoader>().RequestLoad(index, op);
            });
        });
        return op;
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void KeepAcrossLoads(GameObject go) => R.Keep(go);

    /// <summary>Every component of type T in the loaded scenes (active ones unless asked).</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => R.FindAll<T>(includeInactive);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = R.FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    private static int IndexOrThrow(string name)
    {
        var i = L.IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not in the build list.", nameof(name));
        return i;
    }

    private static int CheckIndex(int i) =>
        i >= 0 && i < L.BuildList.Count ? i : throw new ArgumentOutOfRangeException(nameof(i), $"No scene with build index {i}.");
}
