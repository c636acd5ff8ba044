using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

// The base configuration reader of ResConfig; the folder and file constants live beside the
// other path constants of the launch code.
public static partial class ResConfig
{
    /// <summary>The built-in asset that holds the enciphered base configuration.</summary>
    public const string BASE_CONFIG_ASSET = "Config/baseConfig";

    private sealed class PackageConfigState
    {
        public JsonNode? Tree;
    }

    /// <summary>The parsed base configuration; null until the first successful <see cref="GetPackageConfigValue{T}"/>.</summary>
    public static JsonNode? jsonPkgConfig
    {
        get => EngineRuntime.Current.GetService<PackageConfigState>().Tree;
        set => EngineRuntime.Current.GetService<PackageConfigState>().Tree = value;
    }

    /// <summary>
    /// A typed value of the base configuration ("channel", …): 64-bit integer, double, float,
    /// 32-bit integer or string, converted from the member's text. Any failure (missing asset,
    /// invalid JSON, missing key, text that does not parse) is logged and gives T's empty value.
    /// </summary>
    public static T? GetPackageConfigValue<T>(string key)
    {
        try
        {
            var tree = jsonPkgConfig;
            if (tree == null)
            {
                var asset = Builtin.Load(BASE_CONFIG_ASSET) ?? throw new FileNotFoundException("Built-in asset " + BASE_CONFIG_ASSET + " is missing.");
                var plain = PackEncryptHelper.DESDecrypt(asset.Bytes);
                var text = plain == null ? "" : Encoding.UTF8.GetString(plain);
                tree = JsonNode.Parse(text) ?? throw new JsonException(BASE_CONFIG_ASSET + " is JSON null.");
                jsonPkgConfig = tree;
            }
            var member = tree[key] ?? throw new KeyNotFoundException("The base configuration has no key '" + key + "'.");
            var raw = member.GetValueKind() == JsonValueKind.String ? member.GetValue<string>() : member.ToJsonString();
            object? value = typeof(T) switch
            {
                var t when t == typeof(long) => long.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture),
                var t when t == typeof(double) => double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture),
                var t when t == typeof(float) => float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture),
                var t when t == typeof(int) => int.Parse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture),
                var t when t == typeof(string) => raw,
                _ => null,
            };
            return value is T typed ? typed : default;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return default;
        }
    }
}
