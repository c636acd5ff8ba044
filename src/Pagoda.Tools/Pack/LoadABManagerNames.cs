namespace Pagoda.Tools.Pack;

/// <summary>Names the client's bundle manager looks for, kept beside the packer that writes them.</summary>
internal static class LoadABManagerNames
{
    public const string ManifestAsset = global::LoadABManager.MANIFEST_ASSET;
}
