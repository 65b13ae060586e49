using System.Text.Json.Serialization;

namespace Ardentix.Platform;

/// <summary>
/// The preferences file: values grouped by type, so a float stays a float across a save. Unknown
/// members make the file unreadable rather than being dropped by the next save.
/// </summary>
internal sealed class PreferencesFile
{
    public SortedDictionary<string, int>? Ints { get; set; }

    public SortedDictionary<string, float>? Floats { get; set; }

    public SortedDictionary<string, string?>? Strings { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PreferencesFile))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext;
