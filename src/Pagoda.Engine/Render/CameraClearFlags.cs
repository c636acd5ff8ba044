namespace Pagoda.Engine.Render;

/// <summary>What a camera clears before it draws (codes as scene documents write them).</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth; without a sky this clears to the background colour.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Clear depth only.</summary>
    Depth = 3,
    Nothing = 4,
}
