using System.Text.Json.Serialization;

namespace Ardentix.History;

/// <summary>A storage job's request latency at three percentiles, in microseconds.</summary>
public sealed record RunJobLatency
{
    [JsonPropertyName("p50")]
    public double P50 { get; init; }

    [JsonPropertyName("p99")]
    public double P99 { get; init; }

    [JsonPropertyName("p999")]
    public double P999 { get; init; }
}
