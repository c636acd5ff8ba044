namespace Pagoda.Engine.Render;

public enum DrawCommandKind
{
    /// <summary>Clear a viewport of a target.</summary>
    Clear,
    /// <summary>Draw a range of the list's indices with one texture, material and scissor.</summary>
    Triangles,
    /// <summary>Start a camera's world pass: <see cref="DrawCommand.IndexStart"/> is the index into <see cref="DrawList.Views"/>.</summary>
    View,
    /// <summary>Draw a range of <see cref="DrawList.WorldDraws"/> with the last view.</summary>
    World,
    /// <summary>Draw a texture over the whole of a target, plainly or through a material pass.</summary>
    Copy,
}
