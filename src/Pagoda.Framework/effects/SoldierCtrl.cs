using Pagoda.Engine.Core;

/// <summary>
/// Keeps the drawing order of the figures under this object in step with their height: every
/// 20 frames (the first time 10 frames after enabling) the children are sorted by local height,
/// highest first, so that later siblings, which draw over earlier ones, are the lower figures.
/// The list of children is taken once per enabling; figures added later wait for the next one.
/// </summary>
public class SoldierCtrl : Behaviour
{
    public const int FirstGap = 10, Gap = 20;

    [Transient] public List<Transform> childTrans = new();
    [Transient] public int gapNum;

    private static readonly Comparison<Transform> HighestFirst = (a, b) => b.LocalPosition.y.CompareTo(a.LocalPosition.y);

    protected override void OnEnable()
    {
        gapNum = FirstGap;
        childTrans.Clear();
    }

    protected override void Update()
    {
        if (--gapNum > 0) return;
        gapNum = Gap;
        Reorder();
    }

    /// <summary>Sorts the listed children by height and gives each its place as sibling index.</summary>
    public void Reorder()
    {
        var t = Transform;
        if (t.ChildCount == 0) return;
        if (childTrans.Count == 0)
            for (int i = 0; i < t.ChildCount; i++) childTrans.Add(t.GetChild(i));
        // A figure destroyed or moved elsewhere since the list was taken drops out of it.
        for (int i = childTrans.Count - 1; i >= 0; i--)
            if (childTrans[i] is not { IsDestroyed: false } c || c.Parent != t) childTrans.RemoveAt(i);
        StableSort(childTrans);
        for (int i = 0; i < childTrans.Count; i++) childTrans[i].SetSiblingIndex(i);
    }

    // Insertion sort: stable (equal heights keep their order, so they do not flicker), no
    // allocation, and the list is nearly sorted after the first pass.
    private static void StableSort(List<Transform> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && HighestFirst(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
