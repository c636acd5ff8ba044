namespace Pack.Tool;

/// <summary>One resource list ("res_list_all.txt"): the files that make up a version.</summary>
public class ResListConfig
{
    /// <summary>Resource version, dotted decimal (1.0.12).</summary>
    public string version = "";
    public string channel = "";
    /// <summary>Full URL of the version file on the resource server.</summary>
    public string url = "";
    public string modify_time = "";
    /// <summary>One entry per resource file; null when the key is absent.</summary>
    public List<ResItemConfig>? res_list;
}
