namespace Pagoda.Engine.UI.Events;

/// <summary>Told when the scroll wheel moves over the object (first handler up the hierarchy).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
