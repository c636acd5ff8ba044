using Pagoda.Engine.Core;

namespace Pagoda.App.Host;

/// <summary>Engine and framework services a client run installs before its first scene.</summary>
internal static class ClientServices
{
    public static void Install(EngineRuntime rt, ClientOptions o)
    {
    }
}
