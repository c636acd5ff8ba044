/*
 * Sorts the arguments into verb, options, switches and positionals in one pass of the constructor;
 * the accessors only look results up. Callers pass the switch names, since nothing else tells a
 * lone "--name" from "--name value". A missing value throws while parsing, a malformed number only
 * when it is read.
 */
namespace Pagoda.App.Cli;

/// <summary>A parsed command line: the verb, "--name value" options, "--flag" switches and the rest.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public CommandLine(string[] args, IReadOnlySet<string> flagNames)
    {
        Verb = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "run";
        // Skips the first argument only if it was the verb: "--x 1" gives the verb "run" and
        // parsing starts at 0.
        var start = args.Length > 0 && args[0] == Verb ? 1 : 0;
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { Positional.Add(a); continue; }
            var name = a[2..];
            var eq = name.IndexOf('=');
            // Splits at the first '=', so "--a=b=c" stores "b=c" under "a".
            if (eq >= 0) { _options[name[..eq]] = name[(eq + 1)..]; continue; }
            if (flagNames.Contains(name)) { _flags.Add(name); continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"Option --{name} needs a value.");
            // The next argument is the value even if it starts with "--"; a repeated option keeps
            // the last one.
            _options[name] = args[++i];
        }
    }

    public string Verb { get; }
    public List<string> Positional { get; } = new();

    public bool Flag(string name) => _flags.Contains(name);
    public string? Option(string name) => _options.TryGetValue(name, out var v) ? v : null;

    public int IntOption(string name, int fallback)
    {
        var v = Option(name);
        if (v == null) return fallback;
        return int.TryParse(v, out var n) ? n : throw new ArgumentException($"--{name} wants a whole number, got '{v}'.");
    }

    public float FloatOption(string name, float fallback)
    {
        var v = Option(name);
        if (v == null) return fallback;
        // The invariant culture makes "0.5" parse alike under every system locale.
        return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"--{name} wants a number, got '{v}'.");
    }
}
