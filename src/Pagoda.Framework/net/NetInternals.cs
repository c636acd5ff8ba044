using System.Runtime.CompilerServices;

// The transport and channel expose a few hooks to their tests and benchmarks only.
[assembly: InternalsVisibleTo("Pagoda.Framework.Tests")]
[assembly: InternalsVisibleTo("Pagoda.Bench")]
