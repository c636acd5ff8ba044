namespace Pagoda.Engine.UI.Events;

/// <summary>Told when Escape is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
