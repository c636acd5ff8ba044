using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using WebRequest = Pagoda.Engine.Web.WebRequest;

/// <summary>The update screens' size text and the device-address helpers of the white-list check.</summary>
public static partial class LaunchHelper
{
    /// <summary>The port the route probe "connects" its datagram socket to; nothing is sent.</summary>
    public const int ROUTE_PROBE_PORT = 65530;

    private static readonly Regex s_ipPattern = new(@"\d{2,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}", RegexOptions.CultureInvariant);

    /// <summary>Bytes as megabytes with two decimals and "MB"; never below 0.01MB (0 bytes reads 0.01MB).</summary>
    public static string SizeToStringMB(long length)
    {
        float mb = System.Math.Max(0.01f, length / 1048576f);
        return mb.ToString("f2", CultureInfo.InvariantCulture) + "MB";
    }

    /// <summary>The device's address for the white-list: the public one, else the local end of the default route; empty when neither is known.</summary>
    public static string GetDeviceIpAddress()
    {
        var ip = GetGloabalIPAddress();
        return string.IsNullOrEmpty(ip) ? GetLocalHostIp() : ip;
    }

    /// <summary>
    /// The public address as a web page shows it (setting PUBLIC_IP_PAGE_URL): the first
    /// dotted address in the body whose first group has two or three digits. Blocks the
    /// calling thread for at most IP_LOOKUP_TIMEOUT_SECONDS (5 s). Never throws: any error is
    /// logged as "获取异常" and gives empty text.
    /// </summary>
    public static string GetGloabalIPAddress()
    {
        try
        {
            var request = WebRequest.Get(Settings.Get("PUBLIC_IP_PAGE_URL"));
            request.TimeoutSeconds = System.Math.Max(1, Settings.GetInt("IP_LOOKUP_TIMEOUT_SECONDS", 5));
            request.MaxBodyBytes = Pack.Tool.NetFileManager.MaxTextBytes;
            request.SendAndWait();
            if (request.Error != null)
            {
                Log.Error("获取异常" + request.Error);
                return "";
            }
            var match = s_ipPattern.Match(Encoding.UTF8.GetString(request.Bytes));
            return match.Success ? match.Value : "";
        }
        catch (Exception e)
        {
            Log.Error("获取异常" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// The local address of the route towards the setting ROUTE_PROBE_ADDRESS: a datagram
    /// socket is "connected" there (which only picks the route) and its local end read. Never
    /// throws: any error is logged as "获取异常" and gives empty text.
    /// </summary>
    public static string GetLocalHostIp()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(IPAddress.Parse(Settings.Get("ROUTE_PROBE_ADDRESS")), ROUTE_PROBE_PORT);
            return ((IPEndPoint)socket.LocalEndPoint!).Address.ToString();
        }
        catch (Exception e)
        {
            Log.Error("获取异常" + e.Message);
            return "";
        }
    }
}
