namespace UIUtil;

/// <summary>The orange title style (a kind of <see cref="FontBase"/>).</summary>
public class FontOrange : FontBase
{
}
