using System.Collections;
using Pagoda.Engine.Core;
using Pagoda.Engine.Render;

/// <summary>
/// Named values of five fixed types, authored with the content: each entry of
/// <see cref="itemList"/> points into the value list its type index selects. Read back as
/// (name, value) pairs with <see cref="GetItem"/>.
/// </summary>
public class GenericList
{
    public List<TypeItem> itemList = new();
    public List<int> intList = new();
    public List<string> stringList = new();
    public List<AnimationCurve> curveList = new();
    public List<GameObject> gameObjectList = new();
    public List<Component> gameComponent = new();

    /// <summary>
    /// The five value lists in type-index order. Read from the fields on each use: the
    /// document reader assigns fresh lists after construction, and a list captured then
    /// would no longer be the authored one.
    /// </summary>
    public List<IList> dataList => [intList, stringList, curveList, gameObjectList, gameComponent];

    public int Count => itemList.Count;

    /// <summary>[entry name, value] of entry <paramref name="index"/>.</summary>
    public object?[] GetItem(int index)
    {
        var item = itemList[index];
        IList values = item.typeIndex switch
        {
            0 => intList,
            1 => stringList,
            2 => curveList,
            3 => gameObjectList,
            4 => gameComponent,
            _ => throw new ArgumentOutOfRangeException(nameof(index), $"entry {index} has type index {item.typeIndex}, outside 0..4"),
        };
        return [item.name, values[item.index]];
    }

    public List<string> GetStringList => stringList;

    public List<AnimationCurve> GetCurveList => curveList;

    public List<GameObject> GetGameObjectList => gameObjectList;

    public List<Component> GetGameComponent => gameComponent;

    public List<IList> GetLists => dataList;
}
