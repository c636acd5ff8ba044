using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Lua;

/// <summary>
/// Feeds a recycling list from the scripts: the row count and sizes come from this component
/// (or a script table of sizes), and each cell coming into view is filled by calling the
/// script function <see cref="callback"/> of <see cref="luaTable"/> as a method, with the
/// row's 1-based index and the cell's object. Main thread only.
/// </summary>
public class ScrollerController : Behaviour, IRecyclingListDelegate
{
    public RecyclingList? scroller;
    public CellView? cellViewPrefab;
    public int cellNum = 10;
    public float cellSize = 10;
    public LuaTable? luaTableList;
    public LuaTable? luaTable;
    public string? callback;

    public int CellNum { get => cellNum; set => cellNum = value; }
    public float CellSize { get => cellSize; set => cellSize = value; }

    /// <summary>Per-row sizes, a script sequence indexed from 1; null for one size for all.</summary>
    public LuaTable? CellSizeList { get => luaTableList; set => luaTableList = value; }

    public void SetTableAndFunc(LuaTable tab, string func)
    {
        luaTable = tab;
        callback = func;
    }

    /// <summary>Becomes the list's delegate and has it ask everything again.</summary>
    public void LoadData()
    {
        if (scroller == null) return;
        scroller.Delegate = this;
        scroller.ReloadData();
    }

    public int GetNumberOfCells(RecyclingList scroller) => cellNum;

    public float GetCellViewSize(RecyclingList scroller, int dataIndex) => CalcSize(scroller, dataIndex);

    /// <summary>The size list's entry for the row (read as text, parsed as a float), else <see cref="cellSize"/>.</summary>
    public float CalcSize(RecyclingList scroller, int dataIndex)
    {
        if (luaTableList == null) return cellSize;
        var entry = luaTableList[dataIndex + 1];
        return float.Parse(Convert.ToString(entry, CultureInfo.InvariantCulture) ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    public RecyclingCell? GetCellView(RecyclingList scroller, int dataIndex, int cellIndex)
    {
        var cell = scroller.GetCellView(cellViewPrefab!) as CellView;
        if (luaTable != null && !string.IsNullOrEmpty(callback))
        {
            luaTable.CallMethod(callback, dataIndex + 1, cell!.GameObject);
            return cell;
        }
        Log.Error("ScrollController script,'component' or 'funcName' is a null value");
        return cell;
    }

    public RecyclingCell GetCellViewLogic(RecyclingList scroller, int dataIndex, int cellIndex) => throw new NotImplementedException();

    public float GetCellViewSizeLogic(RecyclingList scroller, int dataIndex) => throw new NotImplementedException();

    public int GetNumberOfCellsPass(RecyclingList scroller) => throw new NotImplementedException();

    /// <summary>Scrolls to a row along the list's easing curve of <paramref name="tweenType"/> (0 jumps at once).</summary>
    public void JumpToDataIndex(int dataIndex, float duration, int tweenType) =>
        scroller?.JumpToDataIndex(dataIndex, duration, EnhScrollerLogic.Curve(tweenType));
}
