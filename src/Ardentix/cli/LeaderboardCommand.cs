using System.Text;
using System.Text.Json;
using Ardentix.Leaderboard;
using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>`ardentix leaderboard`: the records under "anti-rating", best (lowest) score first, this device's row marked.</summary>
public static class LeaderboardCommand
{
    public const int DefaultTop = 50;

    public static async Task<int> RunAsync(RealtimeDatabase database, string thisDevice, TextWriter output, TextWriter error,
        int top, bool json, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        List<UserFirebaseData> records;
        int unreadable;
        try
        {
            await database.CheckAndFixDependenciesAsync().WaitAsync(cancellationToken);
            DataSnapshot snapshot = await database.RootReference.Child(LeaderboardFirebase.RatingNode).GetValueAsync().WaitAsync(cancellationToken);
            records = LeaderboardRecords.Read(snapshot, out unreadable);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            error.WriteLine("Interrupted before the leaderboard was read.");
            return CliExitCode.Interrupted;
        }
        catch (Exception e)
        {
            error.WriteLine("Error reading database: " + e.Message);
            return CliExitCode.Failure;
        }

        LeaderboardRecords.Sort(records);
        output.WriteLine(json ? ToJson(records, thisDevice, top) : ToText(records, thisDevice, top));
        output.Flush();
        if (unreadable > 0)
        {
            error.WriteLine($"{unreadable} record(s) under \"{LeaderboardFirebase.RatingNode}\" could not be read and are left out.");
        }

        return CliExitCode.Success;
    }

    public static string ToText(IReadOnlyList<UserFirebaseData> sorted, string thisDevice, int top)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var text = new StringBuilder();
        if (sorted.Count == 0)
        {
            return "No player data found!";
        }

        text.Append($"{"",1} {"#",4}  {"score",10}  {"cores",5}  {"MHz",6}  {"memory MB",9}  {"model",-32}  graphics\n");
        int shown = Math.Min(top, sorted.Count);
        for (int i = 0; i < shown; i++)
        {
            UserFirebaseData record = sorted[i];
            string mark = IsThisDevice(record, thisDevice) ? "*" : " ";
            text.Append($"{mark} {i + 1,4}  {(int)record.maxCUPValue,10}  {record.processorCount,5}  {record.processorFrequency,6}  {record.systemMemorySize,9}  {Cut(record.deviceModel, 32),-32}  {Blank(record.graphicsDeviceName)}\n");
        }

        if (shown < sorted.Count)
        {
            text.Append($"… {sorted.Count - shown} more (--top {sorted.Count} shows all)\n");
        }

        int own = IndexOf(sorted, thisDevice);
        text.Append(own < 0
            ? "This device has no record yet: `ardentix cpu --submit` makes one.\n"
            : $"* this device: #{own + 1} of {sorted.Count}, score {(int)sorted[own].maxCUPValue}\n");
        return text.ToString().TrimEnd('\n');
    }

    public static string ToJson(IReadOnlyList<UserFirebaseData> sorted, string thisDevice, int top)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("total", sorted.Count);
            int own = IndexOf(sorted, thisDevice);
            if (own < 0)
            {
                json.WriteNull("thisDevicePosition");
            }
            else
            {
                json.WriteNumber("thisDevicePosition", own + 1);
            }

            json.WriteStartArray("rows");
            int shown = Math.Min(top, sorted.Count);
            for (int i = 0; i < shown; i++)
            {
                UserFirebaseData record = sorted[i];
                json.WriteStartObject();
                json.WriteNumber("position", i + 1);
                json.WriteNumber("score", (int)record.maxCUPValue);
                json.WriteString("deviceModel", record.deviceModel);
                json.WriteNumber("processorCount", record.processorCount);
                json.WriteNumber("processorFrequency", record.processorFrequency);
                json.WriteNumber("systemMemorySize", record.systemMemorySize);
                json.WriteString("graphicsDeviceName", record.graphicsDeviceName);
                json.WriteString("processorType", record.processorType);
                json.WriteBoolean("thisDevice", IsThisDevice(record, thisDevice));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool IsThisDevice(UserFirebaseData record, string thisDevice) =>
        thisDevice.Length > 0 && string.Equals(record.userCode, thisDevice, StringComparison.Ordinal);

    private static int IndexOf(IReadOnlyList<UserFirebaseData> sorted, string thisDevice) => LeaderboardRecords.IndexOf(sorted, thisDevice);

    private static string Cut(string? value, int width) =>
        string.IsNullOrEmpty(value) ? "-" : value.Length <= width ? value : string.Concat(value.AsSpan(0, width - 1), "…");

    private static string Blank(string? value) => string.IsNullOrEmpty(value) ? "-" : value;
}
