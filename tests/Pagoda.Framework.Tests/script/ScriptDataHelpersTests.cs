/*
 * Checks the plain data classes that carry typed values into scripts, without a script state or
 * engine host. A TypeItem holds a name, a type number and an index; GenericList uses the number to
 * choose a list and the index to choose the value. StatementList creates typed lists and arrays.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

public sealed class ScriptDataHelpersTests
{
    [Fact]
    public void Entries_yield_their_name_and_the_value_of_the_list_their_type_selects()
    {
        var g = new GenericList
        {
            itemList = [new TypeItem("speed", 0, 1), new TypeItem("title", 1, 0)],
            intList = [5, 8],
            stringList = ["Go"],
        };
        Assert.Equal(2, g.Count);
        // speed has type 0 and index 1, so it reads intList[1] and gives 8, not the first value.
        Assert.Equal(["speed", 8], g.GetItem(0));
        Assert.Equal(["title", "Go"], g.GetItem(1));
        // GetLists is indexed by the same type numbers as the items, with 1 for strings.
        Assert.Same(g.stringList, g.GetLists[1]);
    }

    [Fact]
    public void Curve_object_and_component_entries_come_back_as_the_same_references()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 2);
        var g = new GenericList
        {
            itemList = [new TypeItem("c", 2, 0), new TypeItem("o", 3, 1)],
            curveList = [curve],
            gameObjectList = [null!, null!],
        };
        Assert.Same(curve, g.GetItem(0)[1]);
        // A null slot comes back as a null value beside its name and does not raise an error.
        Assert.Null(g.GetItem(1)[1]);
        Assert.Equal(1f, curve.Evaluate(0.5f), 3);
    }

    /// <summary>
    /// The label is not always the type's name: type 4 is labelled Comp but stands for Component.
    /// </summary>
    [Theory]
    [InlineData(0, "int", typeof(int))]
    [InlineData(1, "string", typeof(string))]
    [InlineData(2, "AnimationCurve", typeof(AnimationCurve))]
    [InlineData(3, "GameObject", typeof(GameObject))]
    [InlineData(4, "Comp", typeof(Component))]
    public void Type_items_answer_their_label_and_value_type(int typeIndex, string label, Type type)
    {
        var item = new TypeItem("x", typeIndex, 0);
        Assert.Equal(label, item.typeName);
        Assert.Equal(type, item.type);
        Assert.Equal(typeIndex, item.GetTypeIndex());
        Assert.Equal("x", item.GetName());
    }

    [Fact]
    public void Statements_make_fresh_empty_lists_and_sized_arrays()
    {
        Assert.Empty(StatementList.StatementColor32Array(0));
        Assert.Equal(new Color32[3], StatementList.StatementColor32Array(3));
        Assert.Equal(4, StatementList.StatementGameObjectArray(4).Length);
        Assert.All(StatementList.StatementTransformArray(2), Assert.Null);
        // Each call makes a new list, so filling one can't change another.
        var a = StatementList.StatementString();
        Assert.Empty(a);
        Assert.NotSame(a, StatementList.StatementString());
        Assert.IsType<List<int>>(StatementList.StatementInt());
        Assert.IsType<List<float>>(StatementList.StatementFloat());
        Assert.Same(StatementList.Instance, StatementList.Instance);
    }
}
