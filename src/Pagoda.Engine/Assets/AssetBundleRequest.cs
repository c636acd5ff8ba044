using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>An asset being loaded from a bundle; done on the main thread with the asset or null.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}
