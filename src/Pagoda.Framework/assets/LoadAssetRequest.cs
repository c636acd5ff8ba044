using Pagoda.Engine.Core;

/// <summary>One asset request waiting for its bundle on the asynchronous side of the bundle manager.</summary>
public class LoadAssetRequest
{
    public Type assetType = typeof(object);
    public string assetName = "";

    /// <summary>Called once with the loaded object (or null), then cleared.</summary>
    public Action<EngineObject?>? sharpFunc;
}
