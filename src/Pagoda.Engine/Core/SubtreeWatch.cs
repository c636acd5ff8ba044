namespace Pagoda.Engine.Core;

/// <summary>
/// Set on a transform by a layer above that wants to know whether anything at or below it
/// changed (a canvas and its tree): every change of a transform marks the watches on its way
/// to the root. The owner reads the marks and clears all of its watches at once, which keeps
/// the rule the marking relies on: a marked watch has only marked watches above it.
/// </summary>
internal sealed class SubtreeWatch
{
    /// <summary>A transform at or below changed its local values, parent or sibling order.</summary>
    internal bool Moved;

    /// <summary>A transform at or below was moved to another parent.</summary>
    internal bool Reparented;
}
