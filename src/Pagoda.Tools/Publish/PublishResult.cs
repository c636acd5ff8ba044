using Pack.Tool;

namespace Pagoda.Tools.Publish;

/// <summary>What a publish wrote: the version's list (null for an app-update offer, which has no files), the new offer and the whole version file.</summary>
public sealed class PublishResult
{
    public ResListConfig? ResList { get; init; }
    public required global::Pack.Tool.Version Offer { get; init; }
    public required VersionTemplate VersionFile { get; init; }

    /// <summary>The version folder written, or null.</summary>
    public string? VersionFolder { get; init; }
}
