using Pagoda.Engine.Core;

/// <summary>An integer tag set in the scene, read by scripts to tell hit targets apart.</summary>
public class BeHitNode : Behaviour
{
    public int type;
}
