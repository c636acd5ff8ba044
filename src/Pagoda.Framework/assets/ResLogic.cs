using Pagoda.Engine.Core;
using Pagoda.Lua;

/// <summary>The bodies of <see cref="ResMgr"/>'s typed loads. Main thread.</summary>
public static class ResLogic
{
    public static void LoadSprite(string abName, LuaFunction? func) => Call(func, LoadABManager.Instance.LoadSpriteSync(abName));

    public static void LoadMaterial(string abName, LuaFunction? func) => Call(func, LoadABManager.Instance.LoadMaterialSync(abName));

    public static void LoadTexture(string abName, LuaFunction? func) => Call(func, LoadABManager.Instance.LoadTextureSync(abName));

    /// <summary>A load of any asset type; the function gets the result, also null.</summary>
    public static void LoadUObject(string abName, LuaFunction? func) =>
        Call(func, LoadABManager.Instance.LoadAssetSync(abName, "", typeof(object)));

    /// <summary>A new instance of the template; the callback is called only with one.</summary>
    public static void LoadGameObject(string abName, Action<GameObject>? callback)
    {
        var go = LoadABManager.Instance.LoadGameObjectSync(abName);
        if (go != null) callback?.Invoke(go);
    }

    /// <summary>A new instance of the template; the function is called only with one.</summary>
    public static void LoadGameObject(string abName, LuaFunction? func)
    {
        var go = LoadABManager.Instance.LoadGameObjectSync(abName);
        if (go != null) Call(func, go);
    }

    /// <summary>Calls a script function with one value when the reference is set; script errors propagate.</summary>
    internal static void Call(LuaFunction? func, object? value)
    {
        if (func == null || !func.IsAlive) return;
        func.Call(value);
    }
}
