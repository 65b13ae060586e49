using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Ardentix.Leaderboard;

/// <summary>
/// One device's leaderboard record: its best score and its hardware facts. The fields are the
/// JSON keys, written in declaration order.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "The fields are the record's JSON keys; the board's reader fills them in place.")]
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

    // Beyond the eight fields, optional: which score rule made the score and how (readers that
    // do not know them pass over them). 0 and null are not written.
    public int scoreVersion;
    public string? appVersion;
    public string? kernel;
    public string? governor;
    public string? powerSource;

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
            if (scoreVersion > 0)
                writer.WriteNumber(nameof(scoreVersion), scoreVersion);
            WriteIfSet(writer, nameof(appVersion), appVersion);
            WriteIfSet(writer, nameof(kernel), kernel);
            WriteIfSet(writer, nameof(governor), governor);
            WriteIfSet(writer, nameof(powerSource), powerSource);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Takes the conditions a score was made under into the record, each cut to what the database accepts.</summary>
    public UserFirebaseData WithConditions(ScoreConditions conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        scoreVersion = conditions.ScoreVersion;
        appVersion = Cut(conditions.AppVersion, 32);
        kernel = Cut(conditions.Kernel, 128);
        governor = Cut(conditions.Governor, 32);
        powerSource = conditions.PowerSource;
        return this;
    }

    private static string? Cut(string? text, int length) => text is null ? null : Platform.UntrustedText.Cut(text, length);

    private static void WriteIfSet(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is not null)
            writer.WriteString(name, value);
    }

    /// <summary>
    /// Reads a record by key name; a missing key leaves its field at the default (null, 0).
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static UserFirebaseData FromJson(string json) =>
        JsonSerializer.Deserialize<UserFirebaseData>(json, ReadOptions)
        ?? throw new JsonException("The record is null.");
}
