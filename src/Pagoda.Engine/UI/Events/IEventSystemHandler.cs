namespace Pagoda.Engine.UI.Events;

/// <summary>Marker of every interface through which a component receives event-system events.</summary>
public interface IEventSystemHandler
{
}
