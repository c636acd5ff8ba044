namespace Pagoda.Engine.Tween;

/// <summary>How an object following a path with a look-ahead is turned.</summary>
public enum PathMode
{
    /// <summary>Never turned.</summary>
    Ignore,
    /// <summary>Its forward (+z) axis points along the path, up stays up.</summary>
    Full3D,
    /// <summary>A path in the x-y plane seen from above: turned about z only, its up (+y) axis along the path.</summary>
    TopDown2D,
    /// <summary>A path in the x-y plane seen from the side: turned about z only, its right (+x) axis along the path.</summary>
    Sidescroller2D,
}
