using Pagoda.Engine.Core;
using Pagoda.Engine.Render;

/// <summary>
/// One entry of a <see cref="GenericList"/>: a name and where its value sits (which of the
/// five value lists, and the position in it).
/// </summary>
public class TypeItem
{
    /// <summary>Labels content authors see, by type index.</summary>
    public static readonly string[] typeNameList = ["int", "string", "AnimationCurve", "GameObject", "Comp"];

    /// <summary>Value types, by type index.</summary>
    public static readonly Type[] typeList = [typeof(int), typeof(string), typeof(AnimationCurve), typeof(GameObject), typeof(Component)];

    public string name = "";
    public int typeIndex;
    public int index;

    public TypeItem() { }

    public TypeItem(string name, int typeIndex, int index)
    {
        this.name = name;
        this.typeIndex = typeIndex;
        this.index = index;
    }

    /// <summary>The label of this entry's type; empty for an index outside the table.</summary>
    public string typeName => (uint)typeIndex < (uint)typeNameList.Length ? typeNameList[typeIndex] : "";

    /// <summary>The value type of this entry; null for an index outside the table.</summary>
    public Type? type => (uint)typeIndex < (uint)typeList.Length ? typeList[typeIndex] : null;

    public int GetTypeIndex() => typeIndex;

    public string GetName() => name;
}
