using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>Facade over <see cref="IPV6Logic"/> used by the message channel.</summary>
public static class IPv6Util
{
    public static string GetIpAddressByHostName(string hostName) => IPV6Logic.GetIpAddressByHostName(hostName);

    /// <summary>Logs the address the channel is about to use and returns it unchanged.</summary>
    public static string GetTrueIp(string hostOrHostName)
    {
        Log.Info("hostOrHostName: -----" + hostOrHostName + "  -------- ip " + hostOrHostName);
        return hostOrHostName;
    }
}
