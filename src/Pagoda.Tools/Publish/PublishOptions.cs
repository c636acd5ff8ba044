namespace Pagoda.Tools.Publish;

/// <summary>
/// What <see cref="Publisher"/> publishes: the content folder (packed as <c>pagoda pack</c>
/// packs it), the server root, the version, the offer's kind, the public URL of the root
/// (ending with "/"), the page an app-update offer opens, and the white-list (null leaves the
/// version file's white-list as it is; empty turns it off).
/// </summary>
public sealed record PublishOptions(string ContentFolder, string Root, string Version, int UpdateType, string BaseUrl, string? PageUrl = null, IReadOnlyList<string>? Whitelist = null);
