using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>The build list of one run and its pending load; the frame loop applies the load at the end of a frame.</summary>
internal sealed class SceneLoader
{
    private readonly List<(string Name, Func<SceneDocument> Load)> _build = new();
    private (int Index, SceneLoadOperation? Op)? _pending;

    public static SceneLoader Current => EngineRuntime.Current.GetService<SceneLoader>();

    public IReadOnlyList<(string Name, Func<SceneDocument> Load)> BuildList => _build;

    public int Register(string name, Func<SceneDocument> load)
    {
        var existing = _build.FindIndex(b => b.Name == name);
        if (existing >= 0) { _build[existing] = (name, load); return existing; }
        _build.Add((name, load));
        return _build.Count - 1;
    }

    public int IndexOf(string name) => _build.FindIndex(b => b.Name == name);

    public void RequestLoad(int index, SceneLoadOperation? op) => _pending = (index, op);

    /// <summary>End of frame: replace the loaded scenes by the requested one.</summary>
    public void ApplyPendingLoad()
    {
        if (_pending is not { } p) return;
        if (p.Op is { AllowSceneActivation: false }) return;
        _pending = null;
        LoadNow(p.Index);
        p.Op?.Done();
    }

    public Scene LoadNow(int index)
    {
        var (name, load) = _build[index];
        var doc = load();
        var scene = EngineRuntime.Current.Scenes.ReplaceLoaded(name, index);
        doc.Instantiate(scene);
        SceneManager.RaiseLoaded(scene);
        return scene;
    }
}
