using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

/// <summary>
/// Makes the typed collections exported operations take or fill, which scripts cannot
/// spell themselves: empty lists of strings, ints and floats, and fixed-size arrays of
/// colours, scene objects and transforms.
/// </summary>
public sealed class StatementList
{
    private static readonly Lazy<StatementList> s_instance = new(() => new StatementList());

    /// <summary>The one shared instance; it has no state.</summary>
    public static StatementList Instance => s_instance.Value;

    public static List<string> StatementString() => new();

    public static List<int> StatementInt() => new();

    public static List<float> StatementFloat() => new();

    public static Color32[] StatementColor32Array(int num) => new Color32[num];

    public static GameObject?[] StatementGameObjectArray(int num) => new GameObject?[num];

    public static Transform?[] StatementTransformArray(int num) => new Transform?[num];
}
