using System.Globalization;

namespace Pagoda.Tools.Serve;

/// <summary>One answered request of the dev resource server.</summary>
/// <param name="Path">The URL path as requested, without the query.</param>
/// <param name="Bytes">Body bytes sent (0 for errors without a body).</param>
public sealed record AccessLogEntry(DateTimeOffset Time, string Remote, string Method, string Path, int Status, long Bytes)
{
    /// <summary>The entry in the Common Log Format that nginx and Apache write by default.</summary>
    public override string ToString()
    {
        var off = Time.Offset;
        var zone = (off < TimeSpan.Zero ? "-" : "+") + off.ToString("hhmm", CultureInfo.InvariantCulture);
        var when = Time.ToString("dd/MMM/yyyy:HH:mm:ss", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{Remote} - - [{when} {zone}] \"{Method} {Path} HTTP/1.1\" {Status} {Bytes}");
    }
}
