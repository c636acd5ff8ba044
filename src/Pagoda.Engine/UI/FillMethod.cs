namespace Pagoda.Engine.UI;

/// <summary>
/// How a filled image grows with its fill amount. Radial90 and Radial180 are drawn as a
/// radial 360 fill.
/// </summary>
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
