using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Base of the components that drive rects in the layout pass (layout groups and size
/// fitters). While enabled it is known to the layout pass, which rebuilds it when its
/// rect, its parent's rect or its list of children changes, or when <see cref="SetDirty"/>
/// is called. Needs a <see cref="Core.RectTransform"/>.
/// </summary>
public abstract class LayoutBehaviour : Behaviour
{
    internal long LastSignature = long.MinValue;

    /// <summary>The rect this component lays out.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform.");

    /// <summary>Asks for a layout of this component's root in this frame's layout pass.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable()
    {
        if (Transform is RectTransform) LayoutSystem.Current.Register(this);
    }

    protected override void OnDisable() => LayoutSystem.Current.Unregister(this);

    /// <summary>
    /// A cheap summary of what the layout depends on: this rect's size, the parent's size,
    /// and the identity, order and activity of the children. A change triggers a rebuild.
    /// </summary>
    internal virtual long ComputeSignature()
    {
        if (Transform is not RectTransform rt) return 0;
        var h = new HashCode();
        var r = rt.Rect;
        h.Add(r.width); h.Add(r.height);
        if (rt.Parent is RectTransform p) { var pr = p.Rect; h.Add(pr.width); h.Add(pr.height); }
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            h.Add(c.InstanceId);
            h.Add(c.GameObject.ActiveSelf);
        }
        return (uint)h.ToHashCode() | ((long)rt.ChildCount << 32);
    }
}
