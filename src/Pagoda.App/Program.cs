/*
 * Turns the command line into one action and its exit code. The first word is tried against the
 * tools' names, and a matching tool gets the remaining words unparsed. Otherwise the whole line
 * goes through CommandLine, and the result either prints the usage text or is mapped to
 * ClientOptions for a ClientHost, whose Run gives the exit code. Arguments that are rejected on
 * that second path end as a message on stderr and code 2.
 */
using Pagoda.App.Cli;
using Pagoda.App.Host;

namespace Pagoda.App;

/// <summary>The `pagoda` command: run the client, or one of the tools.</summary>
public static class Program
{
    /// <summary>
    /// Ordinal comparison makes the names case-sensitive, so "Headless" is not in the set.
    /// CommandLine gets this set along with the arguments.
    /// </summary>
    internal static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "headless", "fast", "encrypt", "help", "offline", "watch", "no-script-warmup" };

    /// <summary>
    /// The tool calls stand outside both try blocks, so the catches below cover only the client's
    /// path.
    /// </summary>
    public static int Main(string[] args)
    {
        // Before the window and its driver threads exist, so their allocations leave LuaJIT room.
        Pagoda.Lua.Native.JitAddressRoom.Keep();
        // The tools parse their own arguments.
        switch (args.Length > 0 ? args[0] : "")
        {
            // Only the first word selects a tool, and the slice drops it: "pack game --out d"
            // hands over "game --out d".
            case "pack": return Pagoda.Tools.Pack.PackCommand.Run(args[1..]);
            case "serve": return Pagoda.Tools.Serve.ServeCommand.Run(args[1..]);
            case "publish": return Pagoda.Tools.Publish.PublishCommand.Run(args[1..]);
            case "proto": return Pagoda.Tools.Proto.ProtoCommand.Run(args[1..]);
            case "api": return Pagoda.Tools.Api.ApiCommand.Run(args[1..]);
            // The pattern matches any string, so the guard decides: a null from Find leaves the
            // switch and goes on to the client's parsing. The fixed names above win over an art
            // command of the same name.
            case var verb when Pagoda.Tools.Art.ArtCommand.Find(verb) is { } art: return art.Run(args[1..]);
        }
        CommandLine cl;
        try { cl = new CommandLine(args, Flags); }
        catch (ArgumentException e) { Console.Error.WriteLine("pagoda: " + e.Message); return 2; }
        // Tested before the verb is dispatched, so "run --help" prints the text and starts
        // nothing.
        if (cl.Flag("help") || cl.Verb is "help") { Console.WriteLine(Usage); return 0; }
        try
        {
            // RunOptions is evaluated inside the try, so an ArgumentException from reading an
            // option is reported like one from parsing.
            return cl.Verb switch
            {
                "run" => new ClientHost(RunOptions(cl)).Run(),
                _ => Unknown(cl.Verb),
            };
        }
        catch (ArgumentException e)
        {
            // This also receives an ArgumentException, or a subclass of it, that escapes from the
            // running client; only its message is printed, without a stack trace.
            Console.Error.WriteLine("pagoda: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Returns the code instead of exiting, so it can serve as an arm of the switch expression in
    /// Main.
    /// </summary>
    private static int Unknown(string verb)
    {
        Console.Error.WriteLine($"pagoda: unknown command '{verb}'.\n{Usage}");
        return 2;
    }

    /// <summary>
    /// Options left out become null, 0 frames and seconds, or a 1280 by 720 window. For DevServers,
    /// "--data d" gives false, "--data d --watch" gives true, and "--offline" gives false whatever
    /// else is set.
    /// </summary>
    internal static ClientOptions RunOptions(CommandLine cl) => new()
    {
        Headless = cl.Flag("headless"),
        Fast = cl.Flag("fast"),
        Frames = cl.IntOption("frames", 0),
        Seconds = cl.FloatOption("seconds", 0),
        Screenshot = cl.Option("screenshot"),
        Scene = cl.Option("scene"),
        InputFile = cl.Option("input"),
        DataPath = cl.Option("data"),
        PackagedPath = cl.Option("packaged"),
        PersistentPath = cl.Option("persistent"),
        Width = cl.IntOption("width", 1280),
        Height = cl.IntOption("height", 720),
        // Pointing the client at other folders means someone else provides its resources, unless it watches.
        DevServers = !cl.Flag("offline") && ((cl.Option("data") == null && cl.Option("packaged") == null) || cl.Flag("watch")),
        Watch = cl.Flag("watch"),
        ContentPath = cl.Option("content"),
        ScriptWarmup = !cl.Flag("no-script-warmup"),
    };

    /// <summary>
    /// The closing quotes' indentation is cut from each line, so "usage:" prints at column 0 and
    /// "run" two columns in; a text line indented less than the quotes does not compile. Nothing
    /// ties this text to Flags or RunOptions, so a changed option or default has to be edited here
    /// too.
    /// </summary>
    public const string Usage = """
        usage: pagoda <command> [options]

          run [--scene NAME] [--frames N] [--seconds S] [--screenshot FILE] [--headless] [--fast]
              [--input FILE] [--data DIR] [--packaged DIR] [--persistent DIR] [--width W] [--height H]
              [--offline] [--watch] [--content DIR] [--no-script-warmup]
                                  run the client (the default command); in a checkout without --data,
                                  --packaged or --offline it packs, publishes and serves the sample game
                                  in-process first; --watch publishes each edit under the content folder
                                  (--content, default game/content) as the next dev version and reloads
                                  the scripts and changed bundles in the running client;
                                  --no-script-warmup skips binding a throwaway script state in the
                                  background during the splash
          pack <content> --out <data folder> --version V --url U [--encrypt]
                                  pack a content folder into bundles, lists and built-in assets
          publish <content> --root <server root> --version V [--update-type N] [--whitelist ip,...]
                                  write a new server version and offer it in app_ver_info.txt
          proto <file.proto...> --out <content folder> [--proto_path DIR]...
                                  compile .proto files (protoc) into Lua modules for the protobuf runtime
          api [--out DIR]         write the script API for editors (Lua language-server annotations) and
                                  luacheck (.luacheckrc) into DIR, by default the checkout's game/api
          models [--out DIR]      write the sample game's models (hero, sword, house as .glb) into DIR,
                                  by default the checkout's game/content/Art/Models
          skeletons [--out DIR]   write the sample game's 2D skeletons (swordsman, flying_sword as
                                  .skeleton.json) into DIR, by default the checkout's game/content/Art/Skeletons
          effect-art [--out DIR]  write the sample game's effect art (flowing light, spark frames, scroll tile
                                  as .png) into DIR, by default the checkout's game/content/Art/Effects
          battle-art [--out DIR]  write the battle scene's pictures (backdrop, parallax bands, soldiers as
                                  .png) into DIR, by default the checkout's game/content/Art/Battle
          sounds [--out DIR]      write the sample game's music and sounds (town.wav, hit.wav) into DIR,
                                  by default the checkout's game/content/Sound/Game
          serve --root DIR [--port P] [--game-port G] [--access-log FILE]
                                  dev resource server (static files) and dev game server
          help                    this text
        """;
}
