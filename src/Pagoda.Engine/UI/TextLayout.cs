namespace Pagoda.Engine.UI;

/// <summary>
/// The result of laying out a text: its lines, how many characters have quads in the mesh
/// (<see cref="VisibleCharacterCount"/>: all of them unless lines were truncated) and the size
/// of the laid-out block. Character k owns mesh vertices 4k to 4k + 3.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<LineInfo> LineList = new();

    public IReadOnlyList<LineInfo> Lines => LineList;
    public int LineCount => LineList.Count;
    public int CharacterCount { get; internal set; }
    public int VisibleCharacterCount { get; internal set; }

    /// <summary>Width of the widest line (trailing white space excluded), local units.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all lines (truncated ones included), local units.</summary>
    public float Height { get; internal set; }

    internal void Reset()
    {
        LineList.Clear();
        CharacterCount = VisibleCharacterCount = 0;
        Width = Height = 0;
    }
}
