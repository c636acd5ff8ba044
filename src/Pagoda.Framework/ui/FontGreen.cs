namespace UIUtil;

/// <summary>The green title style (a kind of <see cref="FontBase"/>).</summary>
public class FontGreen : FontBase
{
}
