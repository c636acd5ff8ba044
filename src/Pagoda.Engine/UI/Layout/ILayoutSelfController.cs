namespace Pagoda.Engine.UI.Layout;

/// <summary>A layout controller that sizes its own rect; on one object it runs before the groups.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
