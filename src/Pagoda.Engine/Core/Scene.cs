namespace Pagoda.Engine.Core;

/// <summary>A loaded scene: a name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    /// <summary>The index in the build list; -1 for scenes outside it (the keep-across-loads scene).</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        Roots.Remove(go);
        Roots.Insert(System.Math.Clamp(index, 0, Roots.Count), go);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
