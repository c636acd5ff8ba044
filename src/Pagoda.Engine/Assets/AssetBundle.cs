using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// A loaded bundle container. Assets are decoded when first asked for and then kept, so two
/// loads of one asset give the same object. An asset is found by its stored name or by that
/// name without its extension, ignoring case; when names collide, the first entry whose type
/// serves the request wins. Loads run on the main thread; the asynchronous forms decode on a
/// worker where the asset kind allows and complete on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly object _lock = new();
    private byte[]? _data;
    private readonly BundleEntry[] _entries;
    private readonly EngineObject?[] _loaded;
    private readonly Dictionary<string, List<int>> _index = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(string name, string storedName, byte[] data, BundleEntry[] entries)
    {
        Name = name;
        StoredName = storedName;
        _data = data;
        _entries = entries;
        _loaded = new EngineObject?[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            Add(entries[i].Name, i);
            var stem = AssetKinds.Stem(entries[i].Name);
            if (!stem.Equals(entries[i].Name, StringComparison.OrdinalIgnoreCase)) Add(stem, i);
        }
    }

    private void Add(string key, int i)
    {
        if (!_index.TryGetValue(key, out var list)) _index[key] = list = new List<int>(1);
        list.Add(i);
    }

    /// <summary>The bundle name the packer wrote into the container.</summary>
    public string StoredName { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Loads a bundle from a container buffer (kept, not copied); null with a logged reason when it is not a whole bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[]? data, string? name = null)
    {
        if (TryLoadFromMemory(data, name, out var bundle, out var error)) return bundle;
        Log.Error(error);
        return null;
    }

    /// <summary>As <see cref="LoadFromMemory"/>, handing the reason back instead of logging it.</summary>
    public static bool TryLoadFromMemory(byte[]? data, string? name, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        var label = string.IsNullOrEmpty(name) ? "(unnamed)" : name;
        if (data == null || data.Length == 0)
        {
            error = $"AssetBundle '{label}' could not be loaded: no data.";
            return false;
        }
        if (!BundleFormat.TryRead(data, out var stored, out var entries, out var reason))
        {
            error = $"AssetBundle '{label}' could not be loaded: {reason}.";
            return false;
        }
        bundle = new AssetBundle(string.IsNullOrEmpty(name) ? stored : name, stored, data, entries);
        error = "";
        return true;
    }

    /// <summary>Parses the container on a worker; the request completes on the main thread with the bundle or null and an error.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[]? data, string? name = null)
    {
        var request = new AssetBundleCreateRequest();
        var post = MainThread.Dispatcher;
        Task.Run(() =>
        {
            TryLoadFromMemory(data, name, out var bundle, out var error);
            post(() =>
            {
                if (bundle == null) Log.Error(error);
                request.Complete(bundle, bundle == null ? error : null);
            });
        });
        return request;
    }

    /// <summary>The stored asset names, in container order.</summary>
    public string[] GetAllAssetNames() => Array.ConvertAll(_entries, e => e.Name);

    /// <summary>The stored entries (name, type name, place), in container order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    public bool Contains(string name) => _index.ContainsKey(name);

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name serving <paramref name="type"/> (<c>typeof(object)</c> for any), or null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded) { Log.Error($"AssetBundle '{Name}' is unloaded; '{name}' cannot be loaded from it."); return null; }
        var i = Find(name, type, out var kind);
        if (i < 0 || kind == null) return null;
        var asset = Loaded(i) ?? Store(i, Decode(i, kind));
        return asset == null ? null : kind.Answer(asset, type);
    }

    /// <summary>Loads an asset asynchronously; decoding runs on a worker when the kind allows, and the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        var post = MainThread.Dispatcher;
        AssetKind? kind = null;
        int i = -1;
        if (IsUnloaded) Log.Error($"AssetBundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
        else i = Find(name, type, out kind);
        if (i < 0 || kind == null)
        {
            post(() => request.Complete(null));
            return request;
        }
        if (Loaded(i) is { } ready)
        {
            post(() => request.Complete(kind.Answer(ready, type)));
            return request;
        }
        if (kind.DecodesOffMainThread(_entries[i].Name))
        {
            Task.Run(() =>
            {
                var decoded = Decode(i, kind);
                post(() =>
                {
                    var asset = Store(i, decoded);
                    request.Complete(asset == null ? null : kind.Answer(asset, type));
                });
            });
        }
        else
        {
            post(() =>
            {
                var asset = Loaded(i) ?? Store(i, Decode(i, kind));
                request.Complete(asset == null ? null : kind.Answer(asset, type));
            });
        }
        return request;
    }

    /// <summary>
    /// Drops the container bytes. With <paramref name="unloadAllLoadedObjects"/> the assets
    /// loaded from it are destroyed too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        EngineObject?[] loaded;
        lock (_lock)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            _data = null;
            loaded = (EngineObject?[])_loaded.Clone();
            Array.Clear(_loaded);
        }
        if (unloadAllLoadedObjects)
            foreach (var o in loaded)
            {
                DestroyImmediate(o);
                // A sprite's texture came out of the same entry, so it goes with it.
                if (o is Sprite s) DestroyImmediate(s.Texture);
            }
        else
            foreach (var o in loaded) if (o != null) Assets.TrackOrphan(o);
    }

    private int Find(string name, Type type, out AssetKind? kind)
    {
        kind = null;
        if (!_index.TryGetValue(name, out var list)) return -1;
        foreach (var i in list)
        {
            var k = AssetKinds.Get(_entries[i].Type);
            if (k == null)
            {
                Log.Error($"AssetBundle '{Name}': asset '{_entries[i].Name}' has the type '{_entries[i].Type}', which nothing decodes.");
                continue;
            }
            if (k.Serves(type)) { kind = k; return i; }
        }
        return -1;
    }

    private EngineObject? Loaded(int i) { lock (_lock) return _loaded[i]; }

    private EngineObject? Store(int i, EngineObject? asset)
    {
        if (asset == null) return null;
        lock (_lock)
        {
            if (_loaded[i] is { } first) return first;
            if (IsUnloaded) return asset;
            _loaded[i] = asset;
        }
        if (asset is Shader s) Shader.Register(s);
        return asset;
    }

    private EngineObject? Decode(int i, AssetKind kind)
    {
        var e = _entries[i];
        byte[] bytes;
        lock (_lock)
        {
            if (_data == null) return null;
            bytes = _data.AsSpan((int)e.Offset, (int)e.Length).ToArray();
        }
        try
        {
            return kind.Decoder(e.Name, bytes);
        }
        catch (Exception ex)
        {
            Log.Error($"AssetBundle '{Name}': asset '{e.Name}' ({e.Type}) could not be decoded: {ex.Message}");
            return null;
        }
    }

    internal override void DestroyNow()
    {
        Unload(false);
        IsDestroyed = true;
    }
}
