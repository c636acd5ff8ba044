using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>A styled text's parts, set in the scene: the text and its gradient, shadow and outline effects.</summary>
public class FontBase : Behaviour
{
    public Text? text;
    public CustomGradient? gradient;
    public Behaviour? shadow;
    public Behaviour? outline;
}
