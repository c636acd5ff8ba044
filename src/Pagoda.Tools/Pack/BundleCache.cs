using System.Collections.Concurrent;

namespace Pagoda.Tools.Pack;

/// <summary>
/// Bundles built by earlier packs of one content folder, for packing it again after an edit
/// (the watch loop): a bundle whose folder's files (paths, lengths, write times) and the
/// content's file set are as before is taken as built, with its warnings; the others are
/// built anew. Thread-safe.
/// </summary>
public sealed class BundleCache
{
    internal readonly ConcurrentDictionary<string, (string Stamp, object Built, string[] Warnings)> Entries = new(StringComparer.Ordinal);

    /// <summary>Bundles the last pack through this cache built anew (the rest were taken from it).</summary>
    public IReadOnlyList<string> LastBuilt { get; internal set; } = [];
}
