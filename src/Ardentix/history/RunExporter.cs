using System.Globalization;
using System.Text;
using System.Text.Json;
using Ardentix.Engine;
using Ardentix.Runs;

namespace Ardentix.History;

/// <summary>Writes a saved run as CSV, JSON or a PNG of its chart into a folder, under a dated name that never replaces an earlier export.</summary>
public static class RunExporter
{
    public const string CsvHeader = CpuCsvColumns.Header;

    private static readonly string[] TelemetryKeys = CpuCsvColumns.TelemetryHeader.Split(',');

    /// <summary>The path written; throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when the file cannot be written.</summary>
    public static string Export(RunRecord run, ExportFormat format, string folder, IPictureRenderer? renderer, RunRecord? compared = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        string extension = format.ToString().ToLowerInvariant();
        string path = FreeName(folder, WholeRunPicture.FileName(run, extension));
        switch (format)
        {
            case ExportFormat.Csv:
                File.WriteAllText(path, Csv(run));
                break;
            case ExportFormat.Json:
                File.WriteAllText(path, Json(run));
                break;
            case ExportFormat.Png:
                if (renderer is null)
                {
                    throw new IOException("No renderer is available to draw the picture.");
                }

                if (!renderer.Render(WholeRunPicture.BuildScene(new WholeRunChartModel(run, compared)), WholeRunPicture.Width, WholeRunPicture.Height, path))
                {
                    throw new IOException($"The picture could not be written to {path}.");
                }

                break;
        }

        return path;
    }

    /// <summary>The run's points as CSV, header first; a processor run's rows end in its telemetry, as the cpu command writes them.</summary>
    public static string Csv(RunRecord run)
    {
        ArgumentNullException.ThrowIfNull(run);
        bool telemetry = run.Kind == RunKind.Cpu;
        var csv = new StringBuilder(CsvHeader);
        if (telemetry)
        {
            csv.Append(',').Append(CpuCsvColumns.TelemetryHeader);
        }

        csv.Append('\n');
        foreach (RunPoint point in run.Points)
        {
            csv.Append(point.T.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
                .Append(point.Value.ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
                .Append(point.Percent?.ToString(CultureInfo.InvariantCulture));
            if (telemetry)
            {
                AppendTelemetry(csv, point.Telemetry);
            }

            csv.Append('\n');
        }

        return csv.ToString();
    }

    // The stored object is read back as untrusted: a key that is missing, null or of the wrong kind is an empty cell.
    private static void AppendTelemetry(StringBuilder csv, string? telemetry)
    {
        JsonDocument? document = null;
        try
        {
            document = telemetry is null ? null : JsonDocument.Parse(telemetry);
        }
        catch (JsonException)
        {
        }

        using (document)
        {
            foreach (string key in TelemetryKeys)
            {
                csv.Append(',');
                if (document is not { RootElement.ValueKind: JsonValueKind.Object } || !document.RootElement.TryGetProperty(key, out JsonElement value))
                {
                    continue;
                }

                bool flag = key == "onBattery";
                if (!flag && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number))
                {
                    csv.Append(number.ToString("0.#", CultureInfo.InvariantCulture));
                }
                else if (flag && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    csv.Append(value.ValueKind == JsonValueKind.True ? "true" : "false");
                }
            }
        }
    }

    /// <summary>The run as one indented JSON document, points included.</summary>
    public static string Json(RunRecord run)
    {
        return JsonWriting.Document(writer => RunRecordJson.Write(writer, run, withPoints: true)) + "\n";
    }

    private static string FreeName(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        string stem = Path.GetFileNameWithoutExtension(name);
        string extension = Path.GetExtension(name);
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}{extension}");
        }

        return path;
    }
}
