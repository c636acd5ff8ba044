namespace Pagoda.Engine.Core;

/// <summary>
/// Set on a transform by a layer above that wants to know whether anything at or below it
/// changed (a canvas and its tree): every change of a transform marks the watches on its way
/// to the root (and <see cref="Transform.SubtreeChanged"/> of every transform on it). The owner
/// reads the marks and clears all of its watches at once, and clears the transforms' marks as it
/// goes through them in the same pass.
/// </summary>
internal sealed class SubtreeWatch
{
    /// <summary>A transform at or below changed its local values, parent or sibling order.</summary>
    internal bool Moved;

    /// <summary>A transform at or below was moved to another parent or place among its siblings, or removed.</summary>
    internal bool Rearranged;
}
