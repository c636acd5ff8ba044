namespace Pagoda.Engine.UI.Layout;

/// <summary>A layout controller that places its children; children's layout is done after it.</summary>
public interface ILayoutGroup : ILayoutController
{
}
