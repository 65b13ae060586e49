using System.Text.Json.Serialization;

namespace Ardentix.History;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RunDevice))]
internal sealed partial class RunHistoryJsonContext : JsonSerializerContext;
