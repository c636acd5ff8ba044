namespace Pagoda.Engine.UI.Events;

/// <summary>Told on release after a drag, on the drag target.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
