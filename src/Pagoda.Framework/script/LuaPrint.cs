using System.Globalization;
using System.Text;
using LogSystem;
using Pagoda.Lua;

/// <summary>
/// The scripts' <c>print</c>: the arguments joined with four spaces (strings and numbers as
/// they are, nil and booleans by name, anything else as its type name, ":0x" and its address
/// in upper-case hexadecimal) become one line of the file log.
/// </summary>
public static class LuaPrint
{
    private const string Separator = "    ";

    /// <summary>Replaces the state's global <c>print</c>.</summary>
    public static void Install(LuaState state) => state.RegisterFunction("print", Print);

    private static int Print(LuaStack s)
    {
        int n = s.ArgCount;
        var sb = new StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append(Separator);
            Append(sb, s, i);
        }
        LogDebug.Print(sb.ToString());
        return 0;
    }

    private static void Append(StringBuilder sb, LuaStack s, int i)
    {
        switch (s.TypeOf(i))
        {
            case LuaValueType.String:
            case LuaValueType.Number:
                sb.Append(s.CheckString(i));
                break;
            case LuaValueType.Nil:
            case LuaValueType.None:
                sb.Append("nil");
                break;
            case LuaValueType.Boolean:
                sb.Append(s.ToBoolean(i) ? "true" : "false");
                break;
            case var t:
                sb.Append(TypeName(t)).Append(":0x").Append(((long)s.ToPointer(i)).ToString("X", CultureInfo.InvariantCulture));
                break;
        }
    }

    private static string TypeName(LuaValueType t) => t switch
    {
        LuaValueType.Table => "table",
        LuaValueType.Function => "function",
        LuaValueType.Thread => "thread",
        _ => "userdata",
    };
}
