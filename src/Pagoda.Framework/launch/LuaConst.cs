using Pagoda.Engine.Platform;

/// <summary>
/// Folders handed to the Lua binding layer. Each is computed from the current run's folders
/// when read, so every run (and every test host) sees its own.
/// </summary>
public static class LuaConst
{
    /// <summary>The binding layer's own folder name under the Lua folders.</summary>
    public const string BindingFolderName = "PagodaLua";

    public const string osDir = "Android";
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;

    public static string luaDirGameModule => Application.DataPath + "/Res/Lua/UI/";

    public static string luaDirFrameWork => Application.DataPath + "/Res/Lua/FrameWork/";

    /// <summary>The binding layer's Lua library folder (the doubled slash is part of the path as composed).</summary>
    public static string bindingLuaDir => Application.DataPath + "/Res/Lua//" + BindingFolderName + "/Lua";

    /// <summary>The binding layer's core sources, a development path.</summary>
    public static string bindingSourceDir => Application.DataPath + "/" + BindingFolderName + "/Source/";

    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";
}
