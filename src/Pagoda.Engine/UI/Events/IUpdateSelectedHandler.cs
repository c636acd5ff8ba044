namespace Pagoda.Engine.UI.Events;

/// <summary>Told once per frame while the object is selected; a handler that uses the event keeps navigation keys from being processed that frame.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
