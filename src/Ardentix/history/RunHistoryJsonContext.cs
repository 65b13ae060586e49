using System.Text.Json.Serialization;

namespace Ardentix.History;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RunDevice))]
[JsonSerializable(typeof(List<RunJob>))]
internal sealed partial class RunHistoryJsonContext : JsonSerializerContext;
