using Pagoda.Engine.Core;
using Pagoda.Engine.Services;

/// <summary>The cell type <see cref="ScrollerController"/> fills: no state of its own; scripts fill its object.</summary>
public class CellView : RecyclingCell
{
    public RectTransform? rectTransform => Transform as RectTransform;

    public override void RefreshCellView() { }
}
