namespace Pagoda.Tools.Publish;

/// <summary>
/// What <see cref="Publisher"/> publishes: the content folder (packed as <c>pagoda pack</c>
/// packs it), the server root, the version, the offer's kind, the public URL of the root
/// (ending with "/"), the page an app-update offer opens, and the white-list (null leaves the
/// version file's white-list as it is; empty turns it off), and a cache of bundles from earlier
/// packs of the same content (<see cref="Pack.BundleCache"/>; null builds every bundle).
/// </summary>
public sealed record PublishOptions(string ContentFolder, string Root, string Version, int UpdateType, string BaseUrl, string? PageUrl = null, IReadOnlyList<string>? Whitelist = null,
    Pagoda.Tools.Pack.BundleCache? Cache = null);
