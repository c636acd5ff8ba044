using System.Text.Json.Serialization;

namespace Pack.Tool;

/// <summary>Compiled JSON metadata of the resource records: public fields by name, in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ResListConfig))]
[JsonSerializable(typeof(ResItemConfig))]
[JsonSerializable(typeof(VersionTemplate))]
[JsonSerializable(typeof(Version))]
[JsonSerializable(typeof(PackConfig))]
[JsonSerializable(typeof(DownFinish))]
internal sealed partial class PackJsonContext : JsonSerializerContext
{
}
