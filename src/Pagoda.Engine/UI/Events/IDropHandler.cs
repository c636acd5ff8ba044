namespace Pagoda.Engine.UI.Events;

/// <summary>Told on release after a drag, on the first handler up the hierarchy under the pointer.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
