using System.Collections;
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;

// The asynchronous side: requests for one bundle are served by one frame task, bundles are
// created from memory off the main thread, and callbacks run in a later frame.
public partial class LoadABManager
{
    /// <summary>Loads the manifest asynchronously; the callback gets true when done (at once in editor mode).</summary>
    public void InitAsync(Action<bool>? callback)
    {
        if (Pack.Tool.PackConfigHelper.IS_EDITOR_DEBUG)
        {
            callback?.Invoke(true);
            return;
        }
        LoadAssetAsync<AssetBundleManifest>(MANIFEST_BUNDLE, o =>
        {
            m_assetBundleManifest = o as AssetBundleManifest;
            m_allManifest = m_assetBundleManifest?.GetAllAssetBundles() ?? [];
            callback?.Invoke(true);
        }, MANIFEST_ASSET_ASYNC);
    }

    /// <summary>
    /// Queues a request. With an empty name the bundle and asset come from the asset path;
    /// otherwise the path is the bundle name itself. No "ab/" prefix is added on this side.
    /// </summary>
    public void LoadAssetAsync<T>(string path, Action<EngineObject?>? callback, string name) =>
        LoadAssetAsync(path, callback, name, typeof(T));

    public void LoadAssetAsync(string path, Action<EngineObject?>? callback, string name, Type type)
    {
        if (Pack.Tool.PackConfigHelper.IS_EDITOR_DEBUG) return;
        string abName;
        if (string.IsNullOrEmpty(name))
        {
            abName = GetAssetBundlePath(path);
            name = GetAssetName(path);
        }
        else abName = path;
        var request = new LoadAssetRequest { assetType = type, assetName = name, sharpFunc = callback };
        if (m_loadReqs.TryGetValue(abName, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_loadReqs[abName] = new List<LoadAssetRequest> { request };
        StartTask(Serve(abName, type));
    }

    public void LoadPrefabAsync(string path, Action<GameObjectTemplate?>? callback) => Typed(path, callback);

    /// <summary>Loads a template and instantiates it; the callback gets the new instance or null.</summary>
    public void LoadGameObjectAsync(string path, Action<GameObject?>? callback) =>
        Typed<GameObjectTemplate>(path, t => callback?.Invoke(t?.Instantiate()));

    public void LoadMaterialAsync(string path, Action<Material?>? callback) => Typed(path, callback);
    public void LoadAudioClipAsync(string path, Action<AudioClip?>? callback) => Typed(path, callback);
    public void LoadSpriteAsync(string path, Action<Sprite?>? callback) => Typed(path, callback);
    public void LoadTextureAsync(string path, Action<Texture?>? callback) => Typed(path, callback);
    public void LoadTextrure2DAsync(string path, Action<Texture2D?>? callback) => Typed(path, callback);

    /// <summary>The callback gets whatever object the path names (null when none).</summary>
    public void LoadTextAssetAync(string path, Action<EngineObject?>? callback) =>
        LoadAssetAsync(path, o =>
        {
            if (o == null) Log.Error("加载资源失败：" + path);
            callback?.Invoke(o);
        }, "", typeof(object));

    private void Typed<T>(string path, Action<T?>? callback) where T : class =>
        LoadAssetAsync(path, o =>
        {
            if (o == null) Log.Error("加载资源失败：" + path);
            callback?.Invoke(As<T>(o));
        }, "", typeof(object));

    // A picture is packed as a sprite; a texture request gets the sprite's texture.
    private static T? As<T>(EngineObject? o) where T : class =>
        o as T ?? (o is Sprite s && typeof(T).IsAssignableFrom(typeof(Texture2D)) ? s.Texture as T : null);

    /// <summary>The serving task of one bundle: loads it when needed, then each waiting request's asset in order.</summary>
    private IEnumerator Serve(string abName, Type type)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null)
        {
            yield return OnLoadAssetBundleAsync(abName, type);
            // A dependency that another task was loading already was not waited for above, and the
            // bundle is not served before its dependencies are in: wait while one is under way.
            while (GetLoadedAssetBundle(abName) == null && DependencyUnderWay(abName)) yield return null;
            info = GetLoadedAssetBundle(abName);
            if (info == null)
            {
                Log.Error("加载出错--->：" + abName);
                m_loadReqs.Remove(abName);
                yield break;
            }
        }
        if (!m_loadReqs.TryGetValue(abName, out var list)) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            var req = list[i];
            var load = info.m_assetBundle.LoadAssetAsync(req.assetName, req.assetType);
            yield return load;
            var callback = req.sharpFunc;
            req.sharpFunc = null;
            if (callback != null)
            {
                // A failing callback must not strand the requests behind it or keep the bundle pinned.
                try { callback(load.Asset); }
                catch (Exception e) { Log.Exception(e); }
            }
            info.m_referencedCount++;
        }
        m_loadReqs.Remove(abName);
    }

    /// <summary>True while a dependency of the bundle is missing and another task is still loading it.</summary>
    private bool DependencyUnderWay(string abName)
    {
        if (!m_dependencies.TryGetValue(abName, out var deps)) return false;
        foreach (var d in deps)
            if (!m_loadedAssetBundles.ContainsKey(d) && (depenLoading.Contains(d) || wwwLoading.ContainsKey(d))) return true;
        return false;
    }

    /// <summary>Frame task that loads one bundle after its dependencies.</summary>
    public IEnumerator OnLoadAssetBundleAsync(string abName, Type type)
    {
        AssetBundleCreateRequest? started = null;
        bool mine = true;
        if (type == typeof(AssetBundleManifest))
        {
            started = AssetBundle.LoadFromMemoryAsync(ReadBundleFile(MANIFEST_BUNDLE, abName), abName);
            yield return started;
        }
        else
        {
            var deps = m_assetBundleManifest?.GetAllDependencies(abName) ?? [];
            if (deps.Length > 0 && !m_dependencies.ContainsKey(abName))
            {
                m_dependencies[abName] = deps;
                foreach (var dep in deps)
                {
                    if (m_loadedAssetBundles.TryGetValue(dep, out var di)) di.m_referencedCount++;
                    else if (depenLoading.Add(dep)) yield return OnLoadAssetBundleAsync(dep, type);
                }
            }
            if (m_loadedAssetBundles.TryGetValue(abName, out var loaded))
            {
                loaded.m_referencedCount++;
                depenLoading.Remove(abName);
                yield break;
            }
            // A bundle another task is creating already (say as a dependency) is waited for to the
            // end of that creation: a worker slowed past one frame otherwise left this task
            // without its bundle, and its requests were dropped unanswered.
            if (wwwLoading.TryGetValue(abName, out var pending))
            {
                started = pending;
                mine = false;
            }
            else
            {
                Log.Error("========异步加载===" + abName);
                started = AssetBundle.LoadFromMemoryAsync(ReadBundleFile(abName, abName), abName);
                wwwLoading[abName] = started;
            }
            yield return started;
            if (mine) wwwLoading.Remove(abName);
        }
        depenLoading.Remove(abName);
        if (m_loadedAssetBundles.ContainsKey(abName)) yield break;
        if (started.AssetBundle == null)
        {
            if (mine) DamagedResources.Report(type == typeof(AssetBundleManifest) ? MANIFEST_BUNDLE : abName, "the bundle did not load");
            yield break;
        }
        AddAssetBundleInfo(abName, new AssetBundleInfo(started.AssetBundle));
    }
}
