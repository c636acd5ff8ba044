namespace Pagoda.Lua.Tests.Fixtures;

// A class hierarchy for what AutoRegister takes from a class: Shown is exported, Layer is not,
// Top is exported over Shown. Top therefore gets what it and Layer declare.
public class Shown
{
    public int Base { get; set; } = 1;
    public string Hello() => "shown";
}

public class Layer : Shown
{
    public static int LayerCount { get; set; } = 5;
    public static string LayerMake() => "made";
    public static int LayerField = 9;

    public virtual int Level { get; set; } = 2;
    public int Plain => 10;
    public int Kept => 11;
    public string Hidden => "layer";
    public virtual string Speak() => "layer";
    public string Greet() => "layer greets";
    public int Twice(int x) => x * 2;
    public int Field = 3;
    public int this[int i] => i + 100;
}

public class Top : Layer
{
    public static int TopCount { get; set; } = 6;
    public static string TopMake() => "top";

    // Only the setter is overridden: the property hides Layer's and has no getter of its own.
    public override int Level { set { } }
    public new string Plain => "top plain";
    internal new int Kept => 12;
    public override string Speak() => "top";
    public new string Greet() => "top greets";
    public string Twice(string s) => s + s;
    public new string Field = "top field";
}
