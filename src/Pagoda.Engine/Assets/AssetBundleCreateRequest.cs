using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>A bundle being created from memory; done on the main thread with the bundle or null.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle is null, when it is.</summary>
    public string? Error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Error = error;
        Finish();
    }
}
