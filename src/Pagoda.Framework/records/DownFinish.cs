namespace Pack.Tool;

/// <summary>Downloads already completed for one offered version (stored under "DOWN_FINISH_KEY").</summary>
public class DownFinish
{
    public string version = "";
    /// <summary>Entries downloaded so far, in order of completion.</summary>
    public List<ResItemConfig> finishList = new();
}
