namespace Pagoda.Engine.Render;

public enum DrawCommandKind
{
    /// <summary>Clear a viewport of a target.</summary>
    Clear,
    /// <summary>Draw a range of the list's indices with one texture, material and scissor.</summary>
    Triangles,
}
