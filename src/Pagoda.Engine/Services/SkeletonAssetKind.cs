using System.Runtime.CompilerServices;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Services;

/// <summary>
/// Files ending in ".skeleton.json" pack as "SkeletonData" assets. The asset layer cannot name
/// <see cref="SkeletonData"/>, so the kind is registered when the engine assembly loads; the
/// packer checks a file by decoding it, so a broken skeleton fails the pack, not the game.
/// </summary>
internal static class SkeletonAssetKind
{
    public const string TypeName = "SkeletonData";
    public const string Extension = ".skeleton.json";

#pragma warning disable CA2255 // the registration must precede every asset decode, whichever host loads the engine
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetKinds.Register(new AssetKind(TypeName, typeof(SkeletonData), static (n, d) => SkeletonData.Parse(d, AssetKinds.Stem(n)), AnyThread: true)
        {
            Compose = static (file, bytes) => { SkeletonData.Parse(bytes, Path.GetFileName(file)); return bytes; },
        });
        AssetKinds.MapExtension(Extension, TypeName);
    }
}
