namespace Pagoda.Engine.UI.Events;

/// <summary>Told when a navigation key (arrows) is pressed while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
