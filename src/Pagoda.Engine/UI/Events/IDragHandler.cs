namespace Pagoda.Engine.UI.Events;

/// <summary>Told on every pointer move while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
