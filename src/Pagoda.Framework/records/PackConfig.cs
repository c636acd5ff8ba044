namespace Pack.Tool;

/// <summary>The built-in pack configuration ("Config/pack_config").</summary>
public class PackConfig
{
    public string version = "";
    public string channel = "";
    public string updateUrl = "";
    public string openUrl = "";
    public string listName = "";
    /// <summary>True: packaged resources are enciphered under their newPath and the list is "res_conf/list.ab".</summary>
    public bool isPkgConfusion;
}
