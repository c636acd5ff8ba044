namespace Pagoda.Engine.UI;

/// <summary>Drop the lines that do not fit the rect's height, or draw them past it.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
