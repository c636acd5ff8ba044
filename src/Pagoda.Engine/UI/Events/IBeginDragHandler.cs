namespace Pagoda.Engine.UI.Events;

/// <summary>Told once the pointer has moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
