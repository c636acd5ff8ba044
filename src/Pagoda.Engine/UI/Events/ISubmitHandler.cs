namespace Pagoda.Engine.UI.Events;

/// <summary>Told when Return is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
