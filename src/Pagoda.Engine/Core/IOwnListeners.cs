namespace Pagoda.Engine.Core;

/// <summary>
/// A list of listeners that belongs to the one component holding it (a button's click, a
/// toggle's change). A copy of the component gets a new, empty list of the same type instead
/// of sharing the original's, so listeners added to one copy never run for another.
/// </summary>
public interface IOwnListeners
{
}
