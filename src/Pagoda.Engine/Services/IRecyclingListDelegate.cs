namespace Pagoda.Engine.Services;

/// <summary>What a <see cref="RecyclingList"/> asks of whoever feeds it.</summary>
public interface IRecyclingListDelegate
{
    int GetNumberOfCells(RecyclingList list);

    /// <summary>The size of the cell at <paramref name="dataIndex"/> along the scroll axis.</summary>
    float GetCellViewSize(RecyclingList list, int dataIndex);

    /// <summary>The filled cell for <paramref name="dataIndex"/>; usually from <see cref="RecyclingList.GetCellView"/>.</summary>
    RecyclingCell? GetCellView(RecyclingList list, int dataIndex, int cellIndex);
}
