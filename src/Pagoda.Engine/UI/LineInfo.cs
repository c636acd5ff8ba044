namespace Pagoda.Engine.UI;

/// <summary>One laid-out line: the index of its first character, its height and its top edge (local units, y up).</summary>
public readonly record struct LineInfo(int StartCharIndex, float Height, float TopY);
