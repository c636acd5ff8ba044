namespace Pagoda.Engine.UI.Events;

/// <summary>Told when a press and its release happen over the same press target.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
