using Pagoda.Engine.Core;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;

/// <summary>
/// A scroll view that can sit inside another: a drag that starts across its own scrolling
/// direction (sideways on a vertical-only list, say) goes to every handler on every ancestor
/// instead, for the whole gesture. Every press also reaches the ancestors' potential-drag
/// handlers first, so an enclosing view stops gliding as this one does.
/// </summary>
public class ScrollRectPlus : ScrollRect
{
    /// <summary>True while the current drag gesture is handed to the ancestors.</summary>
    public bool routeToParent;

    public void SetRouteToParent(bool isRoute) => routeToParent = isRoute;

    public bool GetRouteToParent() => routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.delta;
        float dx = MathF.Abs(d.x), dy = MathF.Abs(d.y);
        if ((!Horizontal && dx > dy) || (!Vertical && dx < dy))
        {
            routeToParent = true;
            DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        }
        else
        {
            routeToParent = false;
            base.OnBeginDrag(eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(eventData));
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(eventData));
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on every handler of <typeparamref name="T"/> on every
    /// ancestor, nearest first, each object's components in their order (not this object's own).
    /// </summary>
    public void DoForParents<T>(Action<T> action) where T : class
    {
        for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
        {
            // A handler may add components or reparent; walk a copy of this level.
            var list = new List<Component>();
            parent.GameObject.GetComponents(list);
            foreach (var c in list)
                if (c is T handler) action(handler);
        }
    }
}
