using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Controls;

/// <summary>
/// Short scene-object operations for scripts: children, parenting, layers, paths and scroll
/// view resets. Main thread only.
/// </summary>
public static class GameObjectUtil
{
    public const string DIR_SEP = "/";

    /// <summary>The direct children of <paramref name="root"/>, in child order.</summary>
    public static GameObject[] GetChilds(GameObject root)
    {
        var t = root.Transform;
        var children = new GameObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).GameObject;
        return children;
    }

    /// <summary>An array with one empty slot per direct child.</summary>
    public static GameObject?[] GetChildsPass(GameObject root) => new GameObject?[root.Transform.ChildCount];

    /// <summary>
    /// Puts <paramref name="child"/> under <paramref name="parent"/> at local position 0 and scale 1,
    /// keeping its local rotation; renames it when a name is given; gives it (not its children)
    /// the parent's layer.
    /// </summary>
    public static GameObject AddChildToParent(GameObject parent, GameObject child, string? childName)
    {
        var euler = child.Transform.LocalEulerAngles;
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalScale = Vector3.one;
        child.Transform.LocalPosition = Vector3.zero;
        child.Transform.LocalEulerAngles = euler;
        return AddChildToParentPass(parent, child, childName);
    }

    /// <summary>Only the renaming and the layer copy of <see cref="AddChildToParent"/>.</summary>
    public static GameObject AddChildToParentPass(GameObject parent, GameObject child, string? childName)
    {
        if (childName != null) child.Name = childName;
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>Destroys every direct child now, last first.</summary>
    public static void RemoveAllChildren(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).GameObject);
    }

    /// <summary>"/" and the names from the top-level ancestor down to <paramref name="tr"/>: /Canvas/Panel.</summary>
    public static string GetFullPath(Transform tr)
    {
        var names = new List<string>();
        for (var t = tr; t != null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return DIR_SEP + string.Join(DIR_SEP, names);
    }

    public static void SetLayerRecursive(Transform? tr, int layer)
    {
        if (tr == null) return;
        tr.GameObject.Layer = layer;
        for (int i = 0; i < tr.ChildCount; i++) SetLayerRecursive(tr.GetChild(i), layer);
    }

    public static void SetLayerRecursivePass(Transform? tr, int layer) => SetLayerRecursive(tr, layer);

    /// <summary>The first transform named <paramref name="childName"/> among <paramref name="parent"/> and its descendants (inactive too), depth first, parent first.</summary>
    public static Transform? FindChild(Transform? parent, string childName)
    {
        if (parent == null) return null;
        if (parent.Name == childName) return parent;
        for (int i = 0; i < parent.ChildCount; i++)
            if (FindChild(parent.GetChild(i), childName) is { } hit) return hit;
        return null;
    }

    public static Transform? FindName(Transform? parent, string childName) => FindChild(parent, childName);

    /// <summary>Every scroll view under <paramref name="parent"/> back to its start: 1 the top, 2 the horizontal start.</summary>
    public static void ReSetScrollView(Transform parent, int direction)
    {
        foreach (var view in parent.GameObject.GetComponentsInChildren<ScrollRect>(true))
        {
            if (direction == 1) view.VerticalNormalizedPosition = 1;
            else if (direction == 2) view.HorizontalNormalizedPosition = 1;
        }
    }
}
