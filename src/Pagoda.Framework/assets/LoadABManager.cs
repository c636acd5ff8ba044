using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;

/// <summary>
/// Turns asset paths into loaded assets: reads bundle files through
/// <see cref="PackFileHelper.ReadABFile"/>, loads each bundle from memory after the bundles
/// it depends on (as the manifest says), keeps loaded bundles with a reference count and
/// unloads them, with their dependencies, when released. One instance per engine run, on
/// its own scene object that survives scene loads. Main thread.
/// </summary>
/// <remarks>
/// A bundle whose file is missing or whose bytes are not a bundle is reported with a log
/// line naming it and left out of the table, so the load that needed it answers null.
/// </remarks>
public partial class LoadABManager : Behaviour
{
    public const string MANIFEST_BUNDLE = "Res";
    public const string MANIFEST_ASSET = "AssetBundleManifest";
    public const string MANIFEST_ASSET_ASYNC = "assetbundlemanifest";

    private sealed class State
    {
        public LoadABManager? _instance;
    }

    public Dictionary<string, AssetBundleInfo> m_loadedAssetBundles = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> m_dependencies = new(StringComparer.Ordinal);
    public AssetBundleManifest? m_assetBundleManifest;
    private bool m_manifestTried;
    public string[] m_allManifest = [];
    public Dictionary<string, List<LoadAssetRequest>> m_loadReqs = new(StringComparer.Ordinal);
    public HashSet<string> depenLoading = new(StringComparer.Ordinal);
    public Dictionary<string, AssetBundleCreateRequest> wwwLoading = new(StringComparer.Ordinal);
    public Dictionary<string, ResItemConfig> resItems = new(StringComparer.Ordinal);

    /// <summary>The instance, created with its scene object "LoadABManager" on first use.</summary>
    public static LoadABManager Instance
    {
        get
        {
            var s = EngineRuntime.Current.GetService<State>();
            if (s._instance == null || s._instance.IsDestroyed)
            {
                var go = new GameObject("LoadABManager");
                s._instance = go.AddComponent<LoadABManager>();
                SceneManager.KeepAcrossLoads(go);
            }
            return s._instance;
        }
    }

    protected override void Awake() => InstallResolvers();

    /// <summary>
    /// Lets documents point at bundle assets and built-in assets: a reference
    /// <c>{"asset": "Art/Images/Bag/icon.png"}</c> is served from the loaded bundle of that
    /// path (loading it when needed), <c>{"builtin": name}</c> from <see cref="Builtin"/>.
    /// </summary>
    public static void InstallResolvers()
    {
        AssetReferences.BundleResolver = static (path, type) => Instance.ResolveReference(path, type);
        AssetReferences.BuiltinResolver ??= static (name, type) => Builtin.Load(name, type);
    }

    private object? ResolveReference(string path, Type type)
    {
        // A scene document can be read before the game's start has read the manifest; the
        // bundle's dependencies come from it, so read it first.
        if (m_assetBundleManifest == null && !m_manifestTried && !PackConfigHelper.IS_EDITOR_DEBUG)
        {
            m_manifestTried = true;
            InitSync();
        }
        var abName = GetAssetBundlePath(path);
        var info = GetLoadedAssetBundle(Prefixed(abName)) ?? GetLoadedAssetBundle(abName);
        if (info != null) return info.LoadAssetObj(GetAssetName(path), type);
        var t = type == typeof(EngineObject) ? typeof(object) : type;
        return LoadABAssetSync(path, "", t);
    }

    /// <summary>Reads the bundle manifest (the asset "AssetBundleManifest" of the bundle "Res").</summary>
    public void InitSync()
    {
        if (!PackConfigHelper.IS_EDITOR_DEBUG)
            m_assetBundleManifest = LoadAssetSync<AssetBundleManifest>(MANIFEST_BUNDLE, MANIFEST_ASSET);
        Log.Error("=======初始化成功=====");
    }

    /// <summary>The asset of an asset path (bundle = its folder + ".ab"); a non-empty asset name must appear in the path.</summary>
    public T? LoadAssetSync<T>(string abName, string assetName) where T : class =>
        LoadAssetSync(abName, assetName, typeof(T)) as T;

    public EngineObject? LoadAssetSync(string abName, string assetName, Type type)
    {
        if (assetName != MANIFEST_ASSET && !abName.Contains(assetName, StringComparison.Ordinal))
        {
            Log.Error("abName 和 assetName不匹配. " + abName + " - " + assetName);
            return null;
        }
        if (PackConfigHelper.IS_EDITOR_DEBUG) return null;
        return LoadABAssetSync(abName, assetName, type);
    }

    private EngineObject? LoadABAssetSync(string assetPath, string assetName, Type type)
    {
        var abName = GetAssetBundlePath(assetPath);
        if (string.IsNullOrEmpty(assetName)) assetName = GetAssetName(assetPath);
        var info = GetLoadedAssetBundle(abName) ?? LoadAssetBundleSync(abName, type);
        if (info == null)
        {
            Log.Error("OnLoadAsset--->>>" + abName);
            return null;
        }
        return info.LoadAssetObj(assetName, type);
    }

    public GameObjectTemplate? LoadPrefabSync(string path) => Typed<GameObjectTemplate>(path);

    /// <summary>A new instance of the template or model at the path, or null.</summary>
    public GameObject? LoadGameObjectSync(string path) =>
        AssetKinds.TypeForFile(path) == AssetKinds.Model ? LoadModelSync(path)?.Instantiate() : LoadPrefabSync(path)?.Instantiate();

    /// <summary>A model (glTF) with its node tree, textures and animation clips, or null.</summary>
    public Model? LoadModelSync(string path) => Typed<Model>(path);

    /// <summary>A 2D skeleton with its clips (a ".skeleton.json" file) for a <see cref="SkeletonGraphic"/>, or null.</summary>
    public SkeletonData? LoadSkeletonDataSync(string path) => Typed<SkeletonData>(path);

    public Material? LoadMaterialSync(string path) => Typed<Material>(path);
    public AudioClip? LoadAudioClipSync(string path) => Typed<AudioClip>(path);
    public TextAsset? LoadTextAssetSync(string path) => Typed<TextAsset>(path);
    public Sprite? LoadSpriteSync(string path) => Typed<Sprite>(path);

    /// <summary>A texture; for a picture packed as a sprite, the sprite's texture.</summary>
    public Texture? LoadTextureSync(string path) => Typed<Texture>(path);

    public Texture2D? LoadTextrure2DSync(string path) => Typed<Texture2D>(path);

    private T? Typed<T>(string path) where T : class
    {
        var asset = LoadAssetSync<T>(path, "");
        if (asset == null) Log.Warning("加载资源失败:" + path);
        return asset;
    }

    /// <summary>Loads a bundle (prefixed with "ab/" unless it starts with "ab/" or "lua/") after its dependencies, or counts one more use of a loaded one.</summary>
    public AssetBundleInfo? LoadAssetBundleSync(string abName, Type type)
    {
        if (type == typeof(AssetBundleManifest))
        {
            var manifestBundle = CreateBundle(MANIFEST_BUNDLE, abName);
            if (manifestBundle == null) return null;
            var mi = new AssetBundleInfo(manifestBundle);
            AddAssetBundleInfo(abName, mi);
            return mi;
        }
        abName = Prefixed(abName);
        LoadDependenciesSync(abName, type);
        if (m_loadedAssetBundles.TryGetValue(abName, out var loaded))
        {
            loaded.m_referencedCount++;
            return loaded;
        }
        var bundle = CreateBundle(abName, abName);
        if (bundle == null) return null;
        var info = new AssetBundleInfo(bundle);
        AddAssetBundleInfo(abName, info);
        return info;
    }

    private void LoadDependenciesSync(string abName, Type type)
    {
        if (m_assetBundleManifest == null)
        {
            Log.Error("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        var deps = m_assetBundleManifest.GetAllDependencies(abName);
        if (deps.Length == 0 || m_dependencies.ContainsKey(abName)) return;
        m_dependencies[abName] = deps;
        foreach (var dep in deps)
        {
            if (m_loadedAssetBundles.TryGetValue(dep, out var info)) info.m_referencedCount++;
            else LoadAssetBundleSync(dep, type);
        }
    }

    /// <summary>Reads a bundle file and loads it; null with a log line naming the bundle when that fails.</summary>
    private static AssetBundle? CreateBundle(string filePath, string bundleName)
    {
        var bytes = ReadBundleFile(filePath, bundleName);
        if (bytes == null) return null;
        return AssetBundle.TryLoadFromMemory(bytes, bundleName, out var bundle, out var error) ? bundle : Fail(filePath, error);

        static AssetBundle? Fail(string filePath, string error)
        {
            Log.Error(error);
            DamagedResources.Report(filePath, error);
            return null;
        }
    }

    private static byte[]? ReadBundleFile(string filePath, string bundleName)
    {
        try
        {
            var bytes = PackFileHelper.ReadABFile(filePath);
            if (bytes == null) Log.Error($"AssetBundle '{bundleName}' could not be read from '{filePath}'.");
            return bytes;
        }
        catch (Exception e)
        {
            Log.Error($"AssetBundle '{bundleName}' could not be read from '{filePath}': {e.Message}");
            return null;
        }
    }

    /// <summary>The table's entry, or null; null too when one of its recorded dependencies is not loaded.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_loadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (!m_loadedAssetBundles.ContainsKey(d)) return null;
        return info;
    }

    public void AddAssetBundleInfo(string abName, AssetBundleInfo info) => m_loadedAssetBundles[abName] = info;

    /// <summary>Releases the bundle of an asset path and each of its recorded dependencies; a release that leaves a count at 0 or less unloads.</summary>
    public void UnloadAssetBundle(string assetPath, bool isThorough)
    {
        var abName = GetAssetBundlePath(assetPath);
        Release(abName, isThorough);
        if (m_dependencies.TryGetValue(abName, out var deps))
        {
            foreach (var d in deps) Release(d, isThorough);
            m_dependencies.Remove(abName);
        }
    }

    private void Release(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info == null) return;
        info.m_referencedCount--;
        if (info.m_referencedCount > 0) return;
        if (m_loadReqs.ContainsKey(abName)) return;
        info.OnUnload(isThorough);
        m_loadedAssetBundles.Remove(abName);
    }

    /// <summary>The bundle of an asset path: the part before the last "/" + ".ab", lower-cased; "" without a "/".</summary>
    public string GetAssetBundlePath(string path)
    {
        if (PackConfigHelper.IS_EDITOR_DEBUG) return path;
        int i = path.LastIndexOf('/');
        return i < 0 ? "" : (path[..i] + ".ab").ToLowerInvariant();
    }

    /// <summary>The asset's name: the last path component.</summary>
    public string GetAssetName(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>Frees the assets nothing references and runs a garbage collection.</summary>
    public void UnLoadMemory()
    {
        Assets.UnloadUnused();
        GC.Collect();
    }

    private static string Prefixed(string abName) =>
        abName.StartsWith(PackConfigHelper.AB_ROOT, StringComparison.Ordinal) || abName.StartsWith("lua/", StringComparison.Ordinal)
            ? abName : PackConfigHelper.AB_ROOT + abName;
}
