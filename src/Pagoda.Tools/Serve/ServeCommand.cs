using Pagoda.Tools.GameServer;

namespace Pagoda.Tools.Serve;

/// <summary>
/// <c>pagoda serve --root DIR [--port P] [--game-port G] [--access-log FILE] [--address A]</c>:
/// the dev resource server (static files of DIR over HTTP, port 8080 by default) and the dev
/// game server (port 9000 by default) until Ctrl+C or SIGTERM.
/// </summary>
public static class ServeCommand
{
    public const int DefaultPort = 8080;
    public const int DefaultGamePort = 9000;

    public const string Usage = "serve --root DIR [--port P (8080)] [--game-port G (9000)] [--access-log FILE] [--address IP (127.0.0.1)]";

    private static readonly HashSet<string> s_options = new(StringComparer.Ordinal) { "root", "port", "game-port", "access-log", "address" };

    /// <summary>Runs the command with the arguments after the verb (a leading "serve" is skipped); returns the exit code.</summary>
    public static int Run(string[] args)
    {
        ToolArgs a;
        System.Net.IPAddress address;
        try
        {
            a = new ToolArgs(args, "serve", s_options);
            address = System.Net.IPAddress.Parse(a.Option("address") ?? "127.0.0.1");
            a.Required("root");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("pagoda serve: " + e.Message + "\nusage: pagoda " + Usage);
            return 2;
        }
        // Not disposed: the exit hook may still set it after Run returns.
        var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var resources = new DevResourceServer(a.Required("root")) { Address = address, AccessLogFile = a.Option("access-log") };
        using var game = new DevGameServer(Console.WriteLine) { Address = address };
        try
        {
            resources.Start(a.Int("port", DefaultPort));
            game.Start(a.Int("game-port", DefaultGamePort));
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine("pagoda serve: cannot start: " + e.Message);
            return 1;
        }
        Console.WriteLine($"pagoda serve: resources at {resources.BaseUrl}, game server at {address}:{game.Port}; Ctrl+C stops");
        stop.Wait();
        Console.CancelKeyPress -= onCancel;
        return 0;
    }
}
