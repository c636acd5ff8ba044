using Xunit;

namespace Pagoda.Tests.Support;

/// <summary>
/// Tests that use the engine run (a test host resets it, message listeners and switches
/// included) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetEngineCollection
{
    public const string Name = "Engine run";
}
