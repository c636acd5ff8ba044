namespace Pack.Tool;

/// <summary>The version file ("app_ver_info.txt") with the server's offers.</summary>
public class VersionTemplate
{
    public string? maxVersion;
    public bool open_ip_whitelist;
    /// <summary>Dotted IPv4 addresses that get the white-listed offers.</summary>
    public List<string> ip_whitelist = new();
    /// <summary>The offers, searched in order.</summary>
    public List<Version> versions = new();
}
