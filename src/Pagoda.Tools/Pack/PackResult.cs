using Pack.Tool;

namespace Pagoda.Tools.Pack;

/// <summary>What a pack wrote: the resource list (as the client reads it), the bundle manifest's bundles and their direct dependencies, and warnings.</summary>
public sealed class PackResult
{
    public required ResListConfig ResList { get; init; }
    public required IReadOnlyDictionary<string, string[]> Dependencies { get; init; }
    public required IReadOnlyList<string> Scripts { get; init; }
    public required IReadOnlyList<string> Warnings { get; init; }
    public required TimeSpan Elapsed { get; init; }

    /// <summary>The Packaged folder written.</summary>
    public required string PackagedFolder { get; init; }

    /// <summary>The Builtin folder written.</summary>
    public required string BuiltinFolder { get; init; }
}
