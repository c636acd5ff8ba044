using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Lua;

/// <summary>
/// The resource facade of the scripts: every load is a synchronous load through
/// <see cref="LoadABManager"/> whose result goes to the callback before the call returns.
/// abName is an asset path (bundle = its folder + ".ab", asset = its last component);
/// resName is accepted and not used. Main thread.
/// </summary>
public class ResMgr : Singleton<ResMgr>
{
    /// <summary>Loads a template (for a glTF path the model, for a skeleton file its data); the function gets it, also when it is null.</summary>
    public void Load(string abName, string resName, LuaFunction? func) =>
        ResLogic.Call(func, AssetKinds.TypeForFile(abName) switch
        {
            AssetKinds.Model => LoadABManager.Instance.LoadModelSync(abName),
            nameof(SkeletonData) => LoadABManager.Instance.LoadSkeletonDataSync(abName),
            _ => LoadABManager.Instance.LoadPrefabSync(abName),
        });

    /// <summary>Loads and instantiates a template; the callback is called only with an instance.</summary>
    public void Load(string abName, string resName, Action<GameObject>? callback) => ResLogic.LoadGameObject(abName, callback);

    /// <summary>Loads an asset of type T; the callback is called only with an asset.</summary>
    public void Load<T>(string abName, string resName, Action<T>? callback) where T : class
    {
        var asset = LoadABManager.Instance.LoadAssetSync<T>(abName, "");
        if (asset != null) callback?.Invoke(asset);
    }

    /// <summary>Sprite, material and texture go through their typed loads, any other type through the general load; the function gets the result, also null.</summary>
    public void CacheLoad(string abName, string resName, Type type, LuaFunction? func)
    {
        if (type == typeof(Sprite)) ResLogic.LoadSprite(abName, func);
        else if (type == typeof(Material)) ResLogic.LoadMaterial(abName, func);
        else if (type == typeof(Texture)) ResLogic.LoadTexture(abName, func);
        else ResLogic.LoadUObject(abName, func);
    }

    /// <summary>The general load; the type is not used.</summary>
    public void LoadObj(string abName, string resName, Type type, LuaFunction? func) => ResLogic.LoadUObject(abName, func);

    /// <summary>Loads and instantiates a template; the function is called only with an instance.</summary>
    public void LoadSubs(string abName, string resName, Type type, LuaFunction? func) => ResLogic.LoadGameObject(abName, func);

    public void UnLoadAssetBundle(string abName) => LoadABManager.Instance.UnloadAssetBundle(abName, false);

    public void UnLoadCacheAB(string abName) => LoadABManager.Instance.UnloadAssetBundle(abName, false);

    /// <summary>Does nothing; neither callback is called.</summary>
    public void LoadAssetBundleAsync(string bundleName, LuaFunction? bundleCallback, LuaFunction? errorCallback) { }

    public void DownloadAndCacheAssetBundleAsync(string abName, Action<AssetBundle?>? callback, int version) =>
        throw new NotImplementedException("DownloadAndCacheAssetBundleAsync is not implemented.");
}
