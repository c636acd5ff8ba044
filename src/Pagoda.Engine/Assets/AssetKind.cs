using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// How assets of one stored type name are decoded: the object type delivered, other types it
/// can also answer for (a sprite answers a texture request with its texture), and whether the
/// decoder may run off the main thread (pure CPU work, no engine state).
/// </summary>
public sealed record AssetKind(string TypeName, Type AssetType, AssetDecoder Decoder, bool AnyThread,
    Func<EngineObject, Type, EngineObject?>? View = null, Type[]? ViewTypes = null)
{
    /// <summary>
    /// Builds the stored bytes from a source file (full path, its bytes), for kinds that fold
    /// side files in; null stores the file as it is. Used by the packer and the built-in store.
    /// </summary>
    public Func<string, byte[], byte[]>? Compose { get; init; }

    /// <summary>Stored names whose decoding must run on the main thread even though the kind runs elsewhere otherwise.</summary>
    public Func<string, bool>? MainThreadFor { get; init; }

    /// <summary>True when an asset of this kind stored under <paramref name="storedName"/> may be decoded on a worker.</summary>
    public bool DecodesOffMainThread(string storedName) => AnyThread && MainThreadFor?.Invoke(storedName) != true;

    /// <summary>The asset paths that the stored bytes refer to, so the packer can record bundle dependencies.</summary>
    public Func<byte[], IEnumerable<string>>? References { get; init; }

    /// <summary>True when an object of this kind can answer a request for <paramref name="wanted"/>.</summary>
    public bool Serves(Type wanted) =>
        wanted == typeof(object) || wanted.IsAssignableFrom(AssetType) || (ViewTypes != null && Array.Exists(ViewTypes, wanted.IsAssignableFrom));

    /// <summary>The object itself or its view for the wanted type; null when it serves neither.</summary>
    public EngineObject? Answer(EngineObject asset, Type wanted)
    {
        if (wanted == typeof(object) || wanted.IsInstanceOfType(asset)) return asset;
        return View?.Invoke(asset, wanted);
    }

    /// <summary>The stored form of a source file.</summary>
    public byte[] StoredForm(string file, byte[] bytes) => Compose?.Invoke(file, bytes) ?? bytes;
}
