using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Ardentix.Leaderboard;

/// <summary>
/// One device's leaderboard record: its best score and its hardware facts. The fields are the
/// JSON keys, written in declaration order.
/// </summary>
public sealed class UserFirebaseData
{
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public string? deviceModel;
    public double maxCUPValue;
    public string? graphicsDeviceName;
    public int processorCount;
    public string? processorType;
    public int processorFrequency;
    public int systemMemorySize;
    public string? userCode;

    public UserFirebaseData()
    {
    }

    public UserFirebaseData(string? deviceModel, double maxCUPValue, string? graphicsDeviceName, int processorCount,
        string? processorType, int processorFrequency, int systemMemorySize, string? userCode)
    {
        this.deviceModel = deviceModel;
        this.maxCUPValue = maxCUPValue;
        this.graphicsDeviceName = graphicsDeviceName;
        this.processorCount = processorCount;
        this.processorType = processorType;
        this.processorFrequency = processorFrequency;
        this.systemMemorySize = systemMemorySize;
        this.userCode = userCode;
    }

    /// <summary>The record as one JSON object, keys in declaration order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString(nameof(deviceModel), deviceModel);
            writer.WriteNumber(nameof(maxCUPValue), maxCUPValue);
            writer.WriteString(nameof(graphicsDeviceName), graphicsDeviceName);
            writer.WriteNumber(nameof(processorCount), processorCount);
            writer.WriteString(nameof(processorType), processorType);
            writer.WriteNumber(nameof(processorFrequency), processorFrequency);
            writer.WriteNumber(nameof(systemMemorySize), systemMemorySize);
            writer.WriteString(nameof(userCode), userCode);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a record by key name; a missing key leaves its field at the default (null, 0).
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static UserFirebaseData FromJson(string json) =>
        JsonSerializer.Deserialize<UserFirebaseData>(json, ReadOptions)
        ?? throw new JsonException("The record is null.");
}
