namespace Pack.Tool;

/// <summary>
/// One offer of the version file. Code that also imports <c>System</c> names it
/// <c>Pack.Tool.Version</c> (or aliases it), since <c>System.Version</c> shares the name.
/// </summary>
public class Version
{
    /// <summary>The offered resource version, dotted decimal.</summary>
    public string? versionCode;
    /// <summary>1 resource update, 2 forced app update, 3 optional app update; 11, 12, 13 the white-listed forms.</summary>
    public int updateType;
    /// <summary>Base URL ending with "/" for a resource update; the page to open for an app update.</summary>
    public string? url;
    public string? description;
}
