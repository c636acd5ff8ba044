/// <summary>
/// A clip's frame callback: the script function <see cref="func"/> (a dotted name,
/// "Table.Function", called through <see cref="LuaMgr"/> with no arguments) runs when frame
/// <see cref="picture"/> (0-based) is shown; with <see cref="Loop"/> false it fires once and is
/// then removed from its clip.
/// </summary>
public class SetEvent
{
    public bool Loop;
    public int picture;
    public string func = "";
}
