using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;

namespace Pagoda.Engine.Services;

/// <summary>
/// One named pool: templates by name, each with its idle copies kept inactive under the
/// pool's root. <see cref="Spawn"/> reuses an idle copy (or makes one) and activates it under
/// the given parent; <see cref="Despawn"/> takes it back. Main thread only.
/// </summary>
public sealed class ObjectPool
{
    private sealed class Entry
    {
        public required Func<Transform, GameObject> Make;
        public readonly Stack<GameObject> Idle = new();
    }

    private readonly Dictionary<string, Entry> _templates = new();
    private readonly Dictionary<Transform, (string Template, bool Spawned)> _members = new();
    private readonly GameObject _root;

    internal ObjectPool(string name)
    {
        Name = name;
        _root = new GameObject("Pool " + name);
        _root.SetActive(false); // idle copies sleep under an inactive root
        SceneManager.KeepAcrossLoads(_root); // the pool belongs to the run, not to the scene that first asked for it
    }

    public string Name { get; }

    /// <summary>Adds a template copied from a scene object; <paramref name="preload"/> copies are made now.</summary>
    public void AddTemplate(string name, GameObject original, int preload = 0) =>
        Add(name, parent => EngineObject.Instantiate(original, parent), preload);

    /// <summary>Adds a template read from a template document.</summary>
    public void AddTemplate(string name, GameObjectTemplate template, int preload = 0) =>
        Add(name, template.Instantiate, preload);

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    private void Add(string name, Func<Transform, GameObject> make, int preload)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A pool template needs a name.", nameof(name));
        if (_templates.ContainsKey(name)) throw new ArgumentException($"The pool \"{Name}\" already has a template \"{name}\".", nameof(name));
        var e = new Entry { Make = make };
        _templates[name] = e;
        for (int i = 0; i < preload; i++) e.Idle.Push(Create(name, e));
    }

    private GameObject Create(string name, Entry e)
    {
        var go = e.Make(_root.Transform);
        go.Name = name;
        go.SetActive(true); // active itself; the inactive root keeps it asleep while idle
        _members[go.Transform] = (name, false);
        return go;
    }

    /// <summary>A copy of the template, active under <paramref name="parent"/> (the scene root when null); null for an unknown template.</summary>
    public Transform? Spawn(string name, Transform? parent = null)
    {
        if (!_templates.TryGetValue(name, out var e))
        {
            Log.Warning($"Pool \"{Name}\" has no template \"{name}\".");
            return null;
        }
        GameObject? go = null;
        while (e.Idle.Count > 0)
        {
            var idle = e.Idle.Pop();
            if (!idle.IsDestroyed) { go = idle; break; }
            _members.Remove(idle.Transform);
        }
        go ??= Create(name, e);
        _members[go.Transform] = (name, true);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    /// <summary>Puts a spawned copy back to sleep; false when it is not a spawned copy of this pool.</summary>
    public bool Despawn(Transform instance)
    {
        if (instance == null || !_members.TryGetValue(instance, out var m) || !m.Spawned) return false;
        if (instance.GameObject.IsDestroyed) { _members.Remove(instance); return false; }
        _members[instance] = (m.Template, false);
        instance.SetParent(_root.Transform, false);
        _templates[m.Template].Idle.Push(instance.GameObject);
        return true;
    }

    public bool IsSpawned(Transform instance) => instance != null && _members.TryGetValue(instance, out var m) && m.Spawned;

    /// <summary>Idle copies of a template, ready to spawn.</summary>
    public int IdleCount(string name) => _templates.TryGetValue(name, out var e) ? e.Idle.Count : 0;
}
