using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// Where the scripts find the game server: the settings GAME_SERVER_HOST and GAME_SERVER_PORT,
/// unless the host of this run started a server of its own and named it with <see cref="Use"/>
/// (the dev stack does, so its port setting is the one the game connects to). Main thread.
/// </summary>
public static class GameServerConfig
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 9000;

    private sealed class State
    {
        public string? Host;
        public int Port;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static string Host => S.Host ?? Settings.Get("GAME_SERVER_HOST", DefaultHost);

    public static int Port => S.Host != null ? S.Port : Settings.GetInt("GAME_SERVER_PORT", DefaultPort);

    /// <summary>Points this run's scripts at another server (a dev server started in-process).</summary>
    public static void Use(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        S.Host = host;
        S.Port = port;
    }
}
