using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Lua;

namespace Pagoda.Tools.Pack;

/// <summary>
/// Builds a packaged data folder from a content folder:
/// <list type="bullet">
/// <item>one bundle per content folder, named by the asset-path rule (folder + ".ab", lower
/// case, "ab/" in front unless it starts with "ab/" or "lua/"), holding the folder's files
/// as assets of the type their names give (<see cref="AssetKinds.TypeForFile"/>);</item>
/// <item>with any script in the content, the script binding's prelude at <see cref="PreludePath"/>
/// and its protobuf Lua library beside it (taken from the binding itself, so the shipped
/// copies cannot drift from it; scripts <c>require "protobuf"</c>);</item>
/// <item>the script list "lua_list/lua_manifest.txt" in "ab/lua_list.ab", the manifest bundle
/// "Res" with each bundle's direct dependencies (from the asset references of templates
/// and materials), and the resource list with MD5 and length of every file;</item>
/// <item>with encryption, each file enciphered by a drawn method under an opaque newPath,
/// the list as "res_conf/list.ab", and the pack configuration saying so;</item>
/// <item>the built-in assets: "Config/*" of the content enciphered with DES, "Builtin/*"
/// copied as they are, and "Config/pack_config".</item>
/// </list>
/// The output is the same for the same content apart from the drawn methods. Bundles are
/// built, hashed and written in parallel.
/// </summary>
public static class Packer
{
    public const string ConfigFolder = "Config";
    public const string BuiltinFolder = "Builtin";
    public const string LuaListPath = "lua_list/lua_manifest.txt";

    /// <summary>Where the script host's locator looks for the binding's prelude.</summary>
    public const string PreludePath = ResConfig.LUA_PATH_BINDING + "/Lua/" + LuaState.PreludeName + LoadHelper.LUA_END;

    /// <summary>Folder of the binding's own Lua modules in the script bundles (the prelude's).</summary>
    public const string BindingLuaFolder = ResConfig.LUA_PATH_BINDING + "/Lua";

    // Bytes set: a file the packer adds itself (Full is then empty).
    private sealed record SourceFile(string Full, string Rel, string Dir, string Name, byte[]? Bytes = null);

    private sealed record BuiltBundle(string Name, byte[] Bytes, string[] Dependencies, DateTime Time);

    public static PackResult Run(PackOptions options)
    {
        var clock = Stopwatch.StartNew();
        var content = Path.GetFullPath(options.ContentFolder);
        if (!Directory.Exists(content)) throw new PackException($"Content folder '{options.ContentFolder}' does not exist.");
        var outFolder = Path.GetFullPath(options.OutFolder);
        var packaged = Path.Combine(outFolder, "Packaged");
        var builtin = Path.Combine(outFolder, BuiltinFolder);
        var warnings = new ConcurrentBag<string>();

        var files = Enumerate(content);
        var configFiles = files.Where(f => f.Rel.StartsWith(ConfigFolder + "/", StringComparison.Ordinal)).ToList();
        var builtinFiles = files.Where(f => f.Rel.StartsWith(BuiltinFolder + "/", StringComparison.Ordinal)).ToList();
        var bundleFiles = files.Except(configFiles).Except(builtinFiles).ToList();

        foreach (var f in bundleFiles)
            if (f.Dir.Length == 0) throw new PackException($"'{f.Rel}' lies at the top of the content folder; every asset must be in a folder, which names its bundle.");
        if (bundleFiles.Any(f => f.Rel.Equals(LuaListPath, StringComparison.OrdinalIgnoreCase)))
            throw new PackException($"'{LuaListPath}' is written by the packer; remove it from the content.");
        var bindingFiles = BindingLibrary();
        foreach (var own in bindingFiles)
            if (bundleFiles.Any(f => f.Rel.Equals(own.Rel, StringComparison.OrdinalIgnoreCase)))
                throw new PackException($"'{own.Rel}' is written by the packer from the script binding; remove it from the content.");
        if (bundleFiles.Any(IsScript)) bundleFiles.AddRange(bindingFiles);

        var groups = GroupByBundle(bundleFiles);
        var known = new HashSet<string>(bundleFiles.Select(f => f.Rel), StringComparer.OrdinalIgnoreCase);

        var scripts = bundleFiles.Where(IsScript)
            .Select(f => f.Rel).OrderBy(s => s, StringComparer.Ordinal).ToList();

        // Bundles are independent of each other: build and hash them in parallel.
        var built = new ConcurrentBag<BuiltBundle>();
        var knownStamp = options.Cache == null ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", known.Order(StringComparer.OrdinalIgnoreCase)))));
        var rebuilt = new ConcurrentBag<string>();
        try { Parallel.ForEach(groups, g => built.Add(BuildCached(g.Key, g.Value, known, knownStamp, warnings, options.Cache, rebuilt))); }
        catch (AggregateException e) when (e.InnerExceptions.OfType<PackException>().FirstOrDefault() is { } refused)
        {
            throw refused; // a file that cannot be packed: its own message, not the parallel loop's wrapper
        }
        if (options.Cache != null) options.Cache.LastBuilt = rebuilt.Order(StringComparer.Ordinal).ToList();
        var luaListBytes = Encoding.UTF8.GetBytes(string.Join("\n", scripts));
        built.Add(new BuiltBundle(Prefixed("lua_list.ab"),
            BundleFormat.Write(Prefixed("lua_list.ab"), [("lua_manifest.txt", AssetKinds.TextAsset, luaListBytes)]),
            [], files.Count == 0 ? DateTime.UnixEpoch : files.Max(f => File.GetLastWriteTimeUtc(f.Full))));

        var bundles = built.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        var manifest = new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.Name, b.Dependencies)));
        var latest = bundles.Count == 0 ? DateTime.UnixEpoch : bundles.Max(b => b.Time);
        var manifestBundle = new BuiltBundle(PackConfigHelper.RES_ROOT,
            BundleFormat.Write(PackConfigHelper.RES_ROOT, [(LoadABManagerNames.ManifestAsset, AssetKinds.Manifest, manifest.ToJson())]), [], latest);
        var outputs = bundles.Append(manifestBundle).ToList();

        var channel = ReadChannel(configFiles, warnings);
        RecreateFolder(packaged);
        var items = new ResItemConfig[outputs.Count];
        Parallel.For(0, outputs.Count, i => items[i] = WriteResource(outputs[i], packaged, options.Encrypt));

        var list = new ResListConfig
        {
            version = options.Version,
            channel = channel,
            url = options.Url,
            modify_time = Stamp(latest),
            res_list = items.OrderBy(x => x.path, StringComparer.Ordinal).ToList(),
        };
        var listJson = PackJson.WriteUtf8(list, indented: true);
        if (options.Encrypt) WriteFile(Path.Combine(packaged, PackConfigHelper.NEW_RES_LISTNAME), PackEncryptHelper.DESEncrypt(listJson)!);
        else WriteFile(Path.Combine(packaged, PackConfigHelper.RES_ROOT, PackConfigHelper.RES_LIST), listJson);

        WriteBuiltins(builtin, configFiles, builtinFiles, new PackConfig
        {
            version = options.Version,
            channel = channel,
            updateUrl = options.Url,
            listName = options.Encrypt ? PackConfigHelper.NEW_RES_LISTNAME : PackConfigHelper.RES_LIST,
            isPkgConfusion = options.Encrypt,
        });

        return new PackResult
        {
            ResList = list,
            Dependencies = bundles.ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal),
            Scripts = scripts,
            Warnings = warnings.OrderBy(w => w, StringComparer.Ordinal).ToList(),
            Elapsed = clock.Elapsed,
            PackagedFolder = packaged,
            BuiltinFolder = builtin,
        };
    }

    /// <summary>The bundle a content folder becomes: the asset-path rule of the client, so the client finds it.</summary>
    public static string BundleNameOf(string folder) => Prefixed((folder + ".ab").ToLowerInvariant());

    /// <summary>The bundle an asset path names, as the client's synchronous loads prefix it.</summary>
    public static string BundleOfAsset(string assetPath)
    {
        int i = assetPath.LastIndexOf('/');
        return i < 0 ? Prefixed("") : BundleNameOf(assetPath[..i]);
    }

    private static string Prefixed(string name) =>
        name.StartsWith(PackConfigHelper.AB_ROOT, StringComparison.Ordinal) || name.StartsWith("lua/", StringComparison.Ordinal)
            ? name : PackConfigHelper.AB_ROOT + name;

    private static bool IsScript(SourceFile f) => f.Name.EndsWith(LoadHelper.LUA_END, StringComparison.OrdinalIgnoreCase);

    /// <summary>The prelude and the protobuf library, as the binding holds them.</summary>
    private static List<SourceFile> BindingLibrary()
    {
        var files = new List<SourceFile> { BindingFile(LuaState.PreludeName, LuaState.GetPreludeSource()) };
        foreach (var (module, source) in LuaState.GetProtobufLibrary()) files.Add(BindingFile(module, source));
        return files;
    }

    private static SourceFile BindingFile(string module, byte[] source)
    {
        var name = module + LoadHelper.LUA_END;
        return new SourceFile("", BindingLuaFolder + "/" + name, BindingLuaFolder, name, source);
    }

    private static List<SourceFile> Enumerate(string content)
    {
        var list = new List<SourceFile>();
        foreach (var full in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, full).Replace('\\', '/');
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            var name = Path.GetFileName(rel);
            if (AssetKinds.IsSideFile(name)) continue;
            int slash = rel.LastIndexOf('/');
            list.Add(new SourceFile(full, rel, slash < 0 ? "" : rel[..slash], name));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Rel, b.Rel));
        return list;
    }

    private static SortedDictionary<string, List<SourceFile>> GroupByBundle(List<SourceFile> files)
    {
        var groups = new SortedDictionary<string, List<SourceFile>>(StringComparer.Ordinal);
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = BundleNameOf(f.Dir);
            if (folderOf.TryGetValue(name, out var other) && other != f.Dir)
                throw new PackException($"The folders '{other}' and '{f.Dir}' both make the bundle '{name}'.");
            folderOf[name] = f.Dir;
            if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<SourceFile>();
            list.Add(f);
        }
        return groups;
    }

    // A bundle from the cache when its files and the content's file set are as when it was built.
    private static BuiltBundle BuildCached(string name, List<SourceFile> files, HashSet<string> known, string knownStamp,
        ConcurrentBag<string> warnings, BundleCache? cache, ConcurrentBag<string> rebuilt)
    {
        if (cache == null) return BuildBundle(name, files, known, warnings);
        var sb = new StringBuilder(knownStamp);
        foreach (var f in files.OrderBy(f => f.Rel, StringComparer.Ordinal))
        {
            sb.Append('\n').Append(f.Rel).Append('|');
            if (f.Bytes != null) sb.Append(Convert.ToHexString(SHA256.HashData(f.Bytes)));
            else { var i = new FileInfo(f.Full); sb.Append(i.Length).Append('|').Append(i.LastWriteTimeUtc.Ticks); }
        }
        var stamp = sb.ToString();
        if (cache.Entries.TryGetValue(name, out var hit) && hit.Stamp == stamp)
        {
            foreach (var w in hit.Warnings) warnings.Add(w);
            return (BuiltBundle)hit.Built;
        }
        var own = new ConcurrentBag<string>();
        var b = BuildBundle(name, files, known, own);
        foreach (var w in own) warnings.Add(w);
        cache.Entries[name] = (stamp, b, own.ToArray());
        rebuilt.Add(name);
        return b;
    }

    private static BuiltBundle BuildBundle(string name, List<SourceFile> files, HashSet<string> known, ConcurrentBag<string> warnings)
    {
        var entries = new List<(string, string, ReadOnlyMemory<byte>)>(files.Count);
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        var time = DateTime.UnixEpoch;
        foreach (var f in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var bytes = f.Bytes ?? File.ReadAllBytes(f.Full);
            var type = AssetKinds.TypeForFile(f.Name);
            var kind = AssetKinds.Get(type);
            if (kind == null) warnings.Add($"{f.Rel}: no decoder is registered for the type {type} yet; stored as it is.");
            byte[] stored;
            try { stored = kind?.StoredForm(f.Full, bytes) ?? bytes; }
            catch (InvalidDataException e) { throw new PackException($"{f.Rel}: {e.Message}"); }
            if (kind?.References is { } refs)
            {
                IEnumerable<string> paths;
                try { paths = refs(stored); }
                catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
                {
                    throw new PackException($"{f.Rel}: {e.Message}");
                }
                foreach (var p in paths)
                {
                    if (!known.Contains(p)) warnings.Add($"{f.Rel} refers to '{p}', which is not in the content.");
                    var dep = BundleOfAsset(p);
                    if (dep != name) deps.Add(dep);
                }
            }
            entries.Add((f.Name, type, stored));
            // Added files carry no time of their own: the output stays a function of the content.
            if (f.Bytes != null) continue;
            var t = File.GetLastWriteTimeUtc(f.Full);
            if (t > time) time = t;
        }
        return new BuiltBundle(name, BundleFormat.Write(name, entries), deps.ToArray(), time);
    }

    private static ResItemConfig WriteResource(BuiltBundle b, string packaged, bool encrypt)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(b.Bytes));
        var item = new ResItemConfig
        {
            path = b.Name,
            name = Path.GetFileName(b.Name),
            md5 = md5,
            length = b.Bytes.LongLength,
            time = Stamp(b.Time),
        };
        if (!encrypt)
        {
            WriteFile(Path.Combine(packaged, PackConfigHelper.RES_ROOT, b.Name), b.Bytes);
            return item;
        }
        // The copy's name comes from its path, so it is stable across packs but says nothing.
        var hidden = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(b.Name)));
        item.newName = hidden + ".bin";
        item.newPath = "pkg/" + hidden[..2] + "/" + item.newName;
        item.encodeType = PackEncryptHelper.RandomIndex();
        WriteFile(Path.Combine(packaged, item.newPath), PackEncryptHelper.EncryptByIndex((byte[])b.Bytes.Clone(), item.encodeType));
        return item;
    }

    private static void WriteBuiltins(string builtin, List<SourceFile> configFiles, List<SourceFile> builtinFiles, PackConfig config)
    {
        var configDir = Path.Combine(builtin, ConfigFolder);
        Directory.CreateDirectory(configDir);
        // Built-in configuration is read by name without extension, so stale copies of a
        // name under another extension would shadow the new one: clear our own folder.
        foreach (var old in Directory.EnumerateFiles(configDir)) File.Delete(old);
        WriteFile(Path.Combine(configDir, "pack_config.bytes"), PackEncryptHelper.DESEncrypt(PackJson.WriteUtf8(config))!);
        foreach (var f in configFiles)
        {
            var rel = f.Rel[(ConfigFolder.Length + 1)..];
            var stemPath = Path.Combine(configDir, Path.GetDirectoryName(rel) ?? "", AssetKinds.Stem(Path.GetFileName(rel)) + ".bytes");
            if (Path.GetFileName(stemPath) == "pack_config.bytes") throw new PackException("Config/pack_config is written by the packer; remove it from the content.");
            WriteFile(stemPath, PackEncryptHelper.DESEncrypt(File.ReadAllBytes(f.Full)) ?? []);
        }
        foreach (var f in builtinFiles)
            WriteFile(Path.Combine(builtin, f.Rel[(BuiltinFolder.Length + 1)..]), File.ReadAllBytes(f.Full));
    }

    private static string ReadChannel(List<SourceFile> configFiles, ConcurrentBag<string> warnings)
    {
        var baseConfig = configFiles.FirstOrDefault(f => AssetKinds.Stem(f.Name) == "baseConfig" && f.Dir == ConfigFolder);
        if (baseConfig == null) return "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(baseConfig.Full));
            return doc.RootElement.TryGetProperty("channel", out var c) ? c.ToString() : "";
        }
        catch (JsonException e)
        {
            warnings.Add($"{baseConfig.Rel} is not valid JSON: {e.Message}");
            return "";
        }
    }

    private static void RecreateFolder(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
