namespace Pagoda.Engine.UI.Events;

/// <summary>Told when a button is pressed over the object; the first handler up the hierarchy becomes the press target.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
