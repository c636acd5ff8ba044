using Pagoda.Engine.Core;

/// <summary>References set in the scene that scripts read by index.</summary>
public class UIRefRoot : Behaviour
{
    public EngineObject?[] Objects = Array.Empty<EngineObject?>();
}
