namespace Pagoda.Tools.Serve;

/// <summary>
/// The arguments of one tool command: positional values and "--name value" / "--name=value"
/// options. A leading verb equal to the command's own name is skipped, so both
/// <c>serve --port 80</c> and <c>--port 80</c> parse the same.
/// </summary>
internal sealed class ToolArgs
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    public ToolArgs(string[] args, string verb, IReadOnlySet<string> known)
    {
        int start = args.Length > 0 && args[0] == verb ? 1 : 0;
        for (int i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { Positional.Add(a); continue; }
            var name = a[2..];
            string value;
            var eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            else if (i + 1 < args.Length) value = args[++i];
            else throw new ArgumentException($"Option --{name} needs a value.");
            if (!known.Contains(name)) throw new ArgumentException($"{verb}: unknown option --{name}.");
            _options[name] = value;
        }
    }

    public List<string> Positional { get; } = new();

    public string? Option(string name) => _options.TryGetValue(name, out var v) ? v : null;

    public string Required(string name) => Option(name) ?? throw new ArgumentException($"Option --{name} is required.");

    public int Int(string name, int fallback)
    {
        var v = Option(name);
        if (v == null) return fallback;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"--{name} wants a whole number, got '{v}'.");
    }
}
