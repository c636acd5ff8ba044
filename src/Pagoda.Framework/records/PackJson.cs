using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pack.Tool;

/// <summary>
/// Reads and writes the resource records (<see cref="ResListConfig"/>, <see cref="ResItemConfig"/>,
/// <see cref="VersionTemplate"/>, <see cref="Version"/>, <see cref="PackConfig"/>,
/// <see cref="DownFinish"/>) as JSON. Keys map to public fields by exact name; missing keys
/// leave a field at its initial value; unknown keys are skipped; fields are written in their
/// declared order. Invalid JSON or a value of the wrong kind throws <see cref="JsonException"/>.
/// Any thread.
/// </summary>
public static class PackJson
{
    private static readonly PackJsonContext s_compact = new(new JsonSerializerOptions(PackJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private static readonly PackJsonContext s_indented = new(new JsonSerializerOptions(PackJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    });

    /// <summary>Parses one record; the JSON literal null gives null.</summary>
    public static T? Read<T>(string json) where T : class => JsonSerializer.Deserialize(json, Info<T>(s_compact));

    /// <summary>Parses one record from UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    public static T? Read<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        return JsonSerializer.Deserialize(utf8, Info<T>(s_compact));
    }

    public static string Write<T>(T value, bool indented = false) where T : class =>
        JsonSerializer.Serialize(value, Info<T>(indented ? s_indented : s_compact));

    public static byte[] WriteUtf8<T>(T value, bool indented = false) where T : class =>
        JsonSerializer.SerializeToUtf8Bytes(value, Info<T>(indented ? s_indented : s_compact));

    private static JsonTypeInfo<T> Info<T>(PackJsonContext context) =>
        context.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a resource record.");
}
