using System.Net;

/// <summary>Endpoint parsing and byte copying for <see cref="Transporter"/>.</summary>
public static class TransporterHelper
{
    /// <summary>
    /// Pairs a numeric IPv4 or IPv6 address text with a port. No name lookup happens here:
    /// a text that is not an address raises <see cref="FormatException"/>.
    /// </summary>
    public static IPEndPoint ParseDomainToIPEndPoint(string _host, int _port) =>
        new(IPAddress.Parse(_host), _port);

    /// <summary>Copies <paramref name="length"/> bytes from source[start..] to target[offset..].</summary>
    public static void CopyBytes(byte[] source, int start, int length, int offset, byte[] target) =>
        source.AsSpan(start, length).CopyTo(target.AsSpan(offset, length));
}
