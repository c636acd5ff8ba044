using System.Net;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>Turns the configured server host into an address text before a transport is created.</summary>
public static class IPV6Logic
{
    /// <summary>
    /// An address text is returned in canonical form; a name is resolved and its first answer
    /// returned, whatever the family. On any failure the error is logged and the name comes back
    /// unchanged, so the transport's endpoint parsing reports it.
    /// </summary>
    public static string GetIpAddressByHostName(string hostName)
    {
        try
        {
            if (IPAddress.TryParse(hostName, out var literal)) return literal.ToString();
            var answers = Dns.GetHostAddresses(hostName);
            if (answers.Length == 0) throw new SocketNameException($"no address for '{hostName}'");
            return answers[0].ToString();
        }
        catch (Exception e)
        {
            Log.Error("==GetIpAddressByHostName err==" + e.Message);
            return hostName;
        }
    }

    private sealed class SocketNameException(string message) : Exception(message);
}
