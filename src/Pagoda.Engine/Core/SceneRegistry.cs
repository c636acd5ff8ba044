namespace Pagoda.Engine.Core;

/// <summary>
/// The loaded scenes of one run and their root objects. Loading documents into a scene
/// (the build list, the pending load) is the scene layer's; this is what every object needs.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly List<Scene> _loaded = new();
    private readonly Scene _kept = new("KeepAcrossLoads", -1);
    private Scene? _active;
    private Scene? _scratch; // holds objects made before any scene loads

    public Scene? Active => _active;

    public Scene ActiveSceneForNewObjects => _active ?? (_scratch ??= AddLoaded(new Scene("Untitled", -1)));

    public IEnumerable<Scene> Loaded { get { foreach (var s in _loaded) yield return s; if (_kept.Roots.Count > 0) yield return _kept; } }

    public IEnumerable<GameObject> AllRoots()
    {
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

    /// <summary>Destroys the objects of every loaded scene (kept ones stay) and makes a new, empty active scene.</summary>
    public Scene ReplaceLoaded(string name, int buildIndex)
    {
        foreach (var s in _loaded.ToArray())
        {
            foreach (var r in s.Roots.ToArray()) r.DestroyNowInternal();
            s.IsLoaded = false;
        }
        _loaded.Clear();
        _scratch = null;
        var scene = AddLoaded(new Scene(name, buildIndex));
        _active = scene;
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
