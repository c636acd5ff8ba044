namespace Pagoda.Engine.UI.Events;

/// <summary>Told on release, on the object that received the press.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
