namespace Pagoda.Engine.UI.Events;

/// <summary>Told when the pointer enters the object or one of its children (sent to each object up to the common ancestor of the old and new hover).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
