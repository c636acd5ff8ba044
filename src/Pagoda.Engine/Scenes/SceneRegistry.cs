/*
 * Tracks which scenes are loaded and which root objects belong to each, and swaps them when a load
 * is applied. A request only fills a single pending slot; applying it later runs the load, which
 * destroys the roots of the loaded scenes and instantiates the new document. Objects moved to the
 * kept scene survive because that scene is never in the loaded list.
 */
namespace Pagoda.Engine.Scenes;

/// <summary>The loaded scenes of one run, the build list and the pending load.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineRuntime _rt;
    private readonly List<Scene> _loaded = new();
    private readonly Scene _kept = new("KeepAcrossLoads", -1);
    private readonly List<(string Name, Func<SceneDocument> Load)> _build = new();
    private Scene? _active;
    private Scene? _scratch; // holds objects made before any scene loads
    private (int Index, SceneLoadOperation? Op)? _pending;

    public SceneRegistry(EngineRuntime rt) { _rt = rt; }

    public Scene? Active => _active;

    /// <summary>
    /// The scratch scene joins the loaded list, so the first load destroys its objects like those
    /// of any other scene.
    /// </summary>
    public Scene ActiveSceneForNewObjects => _active ?? (_scratch ??= AddLoaded(new Scene("Untitled", -1)));

    public IReadOnlyList<(string Name, Func<SceneDocument> Load)> BuildList => _build;

    public int Register(string name, Func<SceneDocument> load)
    {
        var existing = _build.FindIndex(b => b.Name == name);
        // Replacing in place keeps indices stable: with A and B registered, registering A again
        // returns 0 and B stays 1.
        if (existing >= 0) { _build[existing] = (name, load); return existing; }
        _build.Add((name, load));
        return _build.Count - 1;
    }

    public int IndexOf(string name) => _build.FindIndex(b => b.Name == name);

    public IEnumerable<Scene> Loaded { get { foreach (var s in _loaded) yield return s; if (_kept.Roots.Count > 0) yield return _kept; } }

    public IEnumerable<GameObject> AllRoots()
    {
        // Roots are copied so that callers may destroy or move objects while enumerating.
        foreach (var s in _loaded) foreach (var r in s.Roots.ToArray()) yield return r;
        foreach (var r in _kept.Roots.ToArray()) yield return r;
    }

    private Scene AddLoaded(Scene s) { _loaded.Add(s); return s; }

    public void AddRoot(GameObject go, Scene scene)
    {
        go.RootScene = scene;
        scene.Roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        go.RootScene?.Roots.Remove(go);
    }

    public void Keep(GameObject go)
    {
        // Given a child, this moves its whole hierarchy, since only roots belong to a scene's
        // list.
        var root = go.Transform.Root.GameObject;
        if (root.RootScene == _kept) return;
        RemoveRoot(root);
        AddRoot(root, _kept);
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public void RequestLoad(int index, SceneLoadOperation? op) => _pending = (index, op);

    /// <summary>End of frame: replace the loaded scenes by the requested one.</summary>
    public void ApplyPendingLoad()
    {
        if (_pending is not { } p) return;
        // The request stays pending and is checked again on the next call.
        if (p.Op is { AllowSceneActivation: false }) return;
        // Cleared first, so a load requested by a SceneLoaded handler during LoadNow isn't wiped.
        _pending = null;
        LoadNow(p.Index);
        p.Op?.Done();
    }

    public Scene LoadNow(int index)
    {
        var (name, load) = _build[index];
        // Read before anything is destroyed: if this throws, the old scenes remain intact.
        var doc = load();
        foreach (var s in _loaded.ToArray())
        {
            foreach (var r in s.Roots.ToArray()) r.DestroyNowInternal();
            s.IsLoaded = false;
        }
        _loaded.Clear();
        _scratch = null;
        var scene = AddLoaded(new Scene(name, index));
        // Set before instantiating, so objects created meanwhile through ActiveSceneForNewObjects
        // land in the new scene.
        _active = scene;
        doc.Instantiate(scene);
        SceneManager.RaiseLoaded(scene);
        return scene;
    }

    public void Clear()
    {
        foreach (var root in AllRoots().ToArray())
            if (!root.IsDestroyed) { try { root.DestroyNowInternal(); } catch (Exception e) { Log.Exception(e); } }
        _loaded.Clear();
        _kept.Roots.Clear();
    }
}
