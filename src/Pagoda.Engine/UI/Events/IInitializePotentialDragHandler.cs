namespace Pagoda.Engine.UI.Events;

/// <summary>Told on press when the object is the drag target, before any movement (a chance to set useDragThreshold or stop inertia).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
