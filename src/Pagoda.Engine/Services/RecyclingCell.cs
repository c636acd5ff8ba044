using Pagoda.Engine.Core;

namespace Pagoda.Engine.Services;

/// <summary>A cell of a <see cref="RecyclingList"/>: made from a template once, then reused for other rows.</summary>
public class RecyclingCell : Behaviour
{
    /// <summary>The row this cell shows now (-1 while recycled).</summary>
    public int dataIndex = -1;

    /// <summary>The cell's slot among the list's cells (the row's index in the list).</summary>
    public int cellIndex = -1;

    // The template this cell was made from, so it goes back to that template's pool.
    internal RecyclingCell? Template;

    /// <summary>Called when the list asks its visible cells to redraw without reloading.</summary>
    public virtual void RefreshCellView() { }
}
