using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Platform;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.Pack;
using Pagoda.Tools.Publish;
using Pagoda.Tools.Serve;
using Pagoda.Engine.Core;

namespace Pagoda.App.Host;

/// <summary>
/// The embedded default of `pagoda run` in a source checkout: packs the sample game when the
/// packaged folder is stale, publishes it as the first server version when the server root is
/// empty, and runs the dev resource server and the dev game server in-process on loopback,
/// so the whole update flow and the game connection work with one command.
/// </summary>
public sealed class DevStack : IDisposable
{
    public const string FirstVersion = "1.0.0";
    private const string StampFile = ".content-stamp";

    private DevResourceServer? _resources;
    private DevResourceServer? _startSwitch;
    private DevGameServer? _game;

    private DevStack(string content, string serverRoot) { Content = content; ServerRoot = serverRoot; }

    public string Content { get; }
    public string ServerRoot { get; }
    public int ResourcePort => _resources?.Port ?? 0;
    public int GamePort => _game?.Port ?? 0;

    /// <summary>The checkout's game/content folder above the running app, or null when installed elsewhere.</summary>
    public static string? FindContent() => Pagoda.Tools.Checkout.CheckoutFolder.Find(AppContext.BaseDirectory, Path.Combine("game", "content"));

    /// <summary>Prepares the folders and starts both servers; null when there is no checkout to serve.</summary>
    public static DevStack? Start(string dataFolder, string? contentFolder = null)
    {
        var content = contentFolder != null ? Path.GetFullPath(contentFolder) : FindContent();
        if (content == null) return null;
        var repo = Path.GetFullPath(Path.Combine(content, "..", ".."));
        var stack = new DevStack(content, Path.Combine(repo, ".run", "server"));
        try
        {
            stack.StartServers();
            stack.Prepare(dataFolder);
            return stack;
        }
        catch (Exception e) when (e is IOException or PackException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Log.Error("Dev servers not started: " + e.Message + " (another resource port: PAGODA_DEV_RESOURCE_PORT; no servers: --offline)");
            stack.Dispose();
            return null;
        }
    }

    private void StartServers()
    {
        Directory.CreateDirectory(ServerRoot);
        _resources = new DevResourceServer(ServerRoot, Log.Info) { AccessLogFile = Path.Combine(ServerRoot, "..", "access.log") };
        _resources.Start(Settings.GetInt("DEV_RESOURCE_PORT", ServeCommand.DefaultPort));
        // The start switch has a port of its own; when the splash asks it, the same server
        // answers there too. Without it the splash's request fails and the update check runs.
        var switchPort = Settings.GetInt("START_SWITCH_PORT", 8899);
        if (Settings.GetBool("START_SWITCH_ENABLED", false) && switchPort != _resources.Port)
        {
            _startSwitch = new DevResourceServer(Path.Combine(ServerRoot, "..", "switch"), Log.Info);
            try { _startSwitch.Start(switchPort); }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                Log.Warning("Dev start switch not started on port " + switchPort + ": " + e.Message);
                _startSwitch.Dispose();
                _startSwitch = null;
            }
        }
        _game = new DevGameServer(Log.Info);
        _game.Start(Settings.GetInt("DEV_GAME_PORT", ServeCommand.DefaultGamePort));
        // The game's scripts connect where this server listens, whatever DEV_GAME_PORT says.
        GameServerConfig.Use("127.0.0.1", _game.Port);
        Log.Info($"Dev servers: resources at {_resources.BaseUrl}, game server at 127.0.0.1:{_game.Port}");
    }

    private void Prepare(string dataFolder)
    {
        var baseUrl = $"http://127.0.0.1:{ResourcePort}/";
        var versionUrl = baseUrl + Publisher.VersionFileName;
        var stamp = Stamp(versionUrl);
        var stampPath = Path.Combine(dataFolder, "Packaged", StampFile);
        if (!File.Exists(stampPath) || File.ReadAllText(stampPath) != stamp)
        {
            var r = Packer.Run(new PackOptions(Content, dataFolder, FirstVersion, versionUrl, false));
            File.WriteAllText(stampPath, stamp);
            Log.Info($"Packed the sample game: {r.ResList.res_list?.Count ?? 0} files into {r.PackagedFolder}");
        }
        // Offers carry absolute URLs: a root published for another port is offered afresh.
        var baseStamp = Path.Combine(ServerRoot, ".base-url");
        var versionFile = Path.Combine(ServerRoot, Publisher.VersionFileName);
        if (File.Exists(versionFile) && (!File.Exists(baseStamp) || File.ReadAllText(baseStamp) != baseUrl))
        {
            Log.Warning($"The dev server root was published for another address; offering {FirstVersion} again at {baseUrl}");
            File.Delete(versionFile);
        }
        if (!File.Exists(versionFile))
        {
            Publisher.Publish(new PublishOptions(Content, ServerRoot, FirstVersion, 0, baseUrl));
            File.WriteAllText(baseStamp, baseUrl);
            Log.Info($"Published the sample game as version {FirstVersion} in {ServerRoot}");
        }
    }

    /// <summary>What the packaged folder was built from: every content file's path, size and time, and the list's URL.</summary>
    private string Stamp(string url)
    {
        var sb = new StringBuilder(url).Append('\n');
        foreach (var f in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var i = new FileInfo(f);
            sb.Append(Path.GetRelativePath(Content, f)).Append('|').Append(i.Length).Append('|').Append(i.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    public void Dispose()
    {
        _game?.Dispose();
        _startSwitch?.Dispose();
        _resources?.Dispose();
    }
}
