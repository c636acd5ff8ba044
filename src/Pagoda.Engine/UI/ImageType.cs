namespace Pagoda.Engine.UI;

/// <summary>How an image fills its rect (codes as scene documents write them; 0 = simple).</summary>
public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
