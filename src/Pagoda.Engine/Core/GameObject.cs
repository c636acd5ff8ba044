/*
 * Holds the components of one scene object and hands each change that involves hooks to the run's
 * Lifecycle. The constructor attaches the transform, makes the object a root and only then adds
 * the requested components, so their Awake can run before the constructor returns. Queries scan
 * the component list in the order of addition, skip destroyed components and walk the transform
 * tree depth first. Destruction goes through Lifecycle, which runs the hooks and calls back into
 * MarkDestroyed at the end.
 */
namespace Pagoda.Engine.Core;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform and components.
/// New objects go to the active scene's roots. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// The object's own flag combined with those of its ancestors. Lifecycle rewrites it when
    /// activation propagates, so readers need not climb the tree.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    internal Scene? RootScene; // the scene of a root object; children follow their root

    public GameObject(string name = "GameObject", params Type[] components)
    {
        Name = name;
        // The transform's kind is fixed here because it cannot be added later: AddComponent
        // rejects transform types, which is why the loop below skips both of them.
        var rect = Array.IndexOf(components, typeof(RectTransform)) >= 0;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.OnAttached();
        var rt = EngineRuntime.Current;
        // The object must be active and in a scene before the loop below, since AddComponent runs
        // Awake and OnEnable at once on an active object.
        ActiveInHierarchyCached = true;
        rt.Scenes.AddRoot(this, rt.Scenes.ActiveSceneForNewObjects);
        foreach (var t in components)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    public Transform Transform { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    public void SetActive(bool value)
    {
        // Under an inactive parent the new flag is only stored; the hooks run once the parent
        // becomes active.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        EngineRuntime.Current.Lifecycle.HierarchyActivationChanged(this);
    }

    internal IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform; create it with the object.", nameof(type));
        // The type needs a parameterless constructor, which may be non-public.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Attaching comes before OnAttached and Awake, because Component.GameObject throws until
        // it is done. The component is also listed by then, so its own hooks can find it through
        // GetComponent.
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        EngineRuntime.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of addition wins, with the transform always at index 0. T may
        // be an interface, as the constraint asks only for a reference type.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its class name (short or full).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree unless includeInactive is set. The search
        // finishes one child's subtree before the next, so a match on a grandchild under the first
        // child beats one on the second child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores whether the objects on the way up are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names separated by "/" (a leading
    /// "/" means the first name is a root). Returns null when none matches.
    /// </summary>
    public static GameObject? Find(string path)
    {
        var rooted = path.StartsWith('/');
        // Outer slashes are trimmed before splitting, so "/A/B" gives the parts A and B with
        // rooted true. "A/B" gives the same parts, but A may then sit at any depth.
        var parts = path.Trim('/').Split('/');
        foreach (var root in EngineRuntime.Current.Scenes.AllRoots())
        {
            var hit = rooted ? MatchFrom(root, parts, 0) : FindAnywhere(root, parts);
            if (hit != null) return hit;
        }
        return null;

        static GameObject? FindAnywhere(GameObject go, string[] parts)
        {
            if (!go.ActiveInHierarchy) return null;
            // The full path is tried from this object before its children, so a match nearer the
            // root on the same branch wins.
            var hit = MatchFrom(go, parts, 0);
            if (hit != null) return hit;
            foreach (var child in go.Transform.Children)
            {
                hit = FindAnywhere(child.GameObject, parts);
                if (hit != null) return hit;
            }
            return null;
        }

        static GameObject? MatchFrom(GameObject go, string[] parts, int i)
        {
            if (!go.ActiveInHierarchy || go.Name != parts[i]) return null;
            if (i == parts.Length - 1) return go;
            // Siblings may share a name, so a failed branch falls through to the next child
            // instead of ending the search.
            foreach (var child in go.Transform.Children)
            {
                var hit = MatchFrom(child.GameObject, parts, i + 1);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    internal void RemoveComponent(Component c)
    {
        // The hooks run while the component is still listed and attached, so its OnDestroy can
        // still reach its neighbours; it leaves the list only afterwards.
        EngineRuntime.Current.Lifecycle.DestroyComponent(c);
        _components.Remove(c);
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (IsDestroyed) return;
        EngineRuntime.Current.Lifecycle.DestroyObject(this);
    }

    internal void MarkDestroyed()
    {
        // Lifecycle calls this after the destruction hooks of the object and its subtree. It flags
        // the components too, so references held to them also answer IsDestroyed.
        foreach (var c in _components) c.IsDestroyed = true;
        IsDestroyed = true;
    }
}
