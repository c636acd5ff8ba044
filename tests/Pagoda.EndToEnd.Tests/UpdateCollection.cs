using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>Tests that run a client in this process share the engine run and the environment's settings, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "In-process update clients";
}
