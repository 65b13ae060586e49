/*
 * Turns one RunRecord into a JSON object on a writer the caller supplies. Write goes through the
 * record in a fixed order: identity and timing, settings, result figures, device, then the
 * optional jobs and points arrays. Enum values pass through Name, and each point's stored sensor
 * text passes through IsObject before it is copied in. The class keeps no state, so everything
 * written comes from the arguments.
 */
using System.Text.Json;

namespace Ardentix.History;

/// <summary>A saved run as one JSON document, with the keys the command line's own run documents use.</summary>
public static class RunRecordJson
{
    /// <summary>
    /// Writes one complete object and neither flushes nor disposes the writer, which stays the
    /// caller's. Without withPoints the "points" key is absent, not an empty array.
    /// </summary>
    public static void Write(Utf8JsonWriter json, RunRecord run, bool withPoints)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(run);
        json.WriteStartObject();
        json.WriteNumber("id", run.Id);
        // The text comes from the enum member's identifier, so renaming a member changes the
        // document: RunKind.Throttle gives "throttle". A value with no member comes out as its
        // digits.
        json.WriteString("kind", Name(run.Kind));
        json.WriteString("end", Name(run.End));
        json.WriteString("started", run.Started);
        // Three decimals keep milliseconds: 12.34567 becomes 12.346. The writer throws on NaN or
        // infinity.
        json.WriteNumber("durationSeconds", Math.Round(run.DurationSeconds, 3));
        json.WriteString("appVersion", run.AppVersion);
        json.WriteStartObject("settings");
        Runs.JsonWriting.NumberOrSkip(json, "threads", run.Settings.Threads);
        Runs.JsonWriting.NumberOrSkip(json, "samplingTime", run.Settings.SamplingTime);
        Runs.JsonWriting.NumberOrSkip(json, "preparingTime", run.Settings.PreparingTime);
        Runs.JsonWriting.NumberOrSkip(json, "particleCount", run.Settings.ParticleCount);
        Runs.JsonWriting.NumberOrSkip(json, "fileSizeMB", run.Settings.FileSizeMB);
        Runs.JsonWriting.NumberOrSkip(json, "fileCount", run.Settings.FileCount);
        Runs.JsonWriting.NumberOrSkip(json, "belowPercent", run.Settings.BelowPercent);
        // A null mode or power source leaves its key out instead of writing a null.
        if (run.Settings.Mode is string mode)
        {
            json.WriteString("mode", mode);
        }

        if (run.Settings.PowerSource is string power)
        {
            json.WriteString("powerSource", power);
        }

        json.WriteEndObject();
        Runs.JsonWriting.NumberOrNull(json, "score", run.Score);
        Runs.JsonWriting.NumberOrNull(json, "max", run.Max);
        Runs.JsonWriting.NumberOrNull(json, "meanPercent", run.MeanPercent, 2);
        Runs.JsonWriting.NumberOrNull(json, "lowestPercent", run.LowestPercent);
        Runs.JsonWriting.NumberOrNull(json, "stability", run.Stability, 2);
        Runs.JsonWriting.NumberOrNull(json, "writeMBps", run.WriteMBps, 2);
        Runs.JsonWriting.NumberOrNull(json, "readMBps", run.ReadMBps, 2);
        // The key appears only when the record has a share, and the number goes through
        // PrintedShare instead of being written as the raw float.
        if (run.ThrottledPercent is float share)
        {
            json.WriteNumber("throttledPercent", Runs.RunFigures.PrintedShare(share));
        }

        Runs.JsonWriting.NumberOrSkip(json, "throttledSeconds", run.ThrottledSeconds);
        Runs.JsonWriting.NumberOrSkip(json, "settlingSeconds", run.SettlingSeconds);
        Runs.JsonWriting.NumberOrSkip(json, "judgedSeconds", run.JudgedSeconds);
        json.WriteString("resultText", run.ResultText);
        json.WriteStartObject("device");
        json.WriteString("model", run.Device.Model);
        json.WriteString("processor", run.Device.Processor);
        json.WriteNumber("processorCount", run.Device.ProcessorCount);
        json.WriteString("graphicsDevice", run.Device.GraphicsDevice);
        json.WriteString("operatingSystem", run.Device.OperatingSystem);
        json.WriteEndObject();
        // Taken from PointCount, not Points.Count, because a record read for a list has an empty
        // Points.
        json.WriteNumber("pointCount", run.PointCount);
        if (run.Jobs.Count > 0)
        {
            // These keys are written by hand and match the JsonPropertyName attributes on RunJob
            // and RunJobLatency, so a renamed key must change in both places.
            Runs.JsonWriting.Objects(json, "jobs", run.Jobs, static (json, job) =>
            {
                json.WriteString("name", job.Name);
                json.WriteString("pattern", job.Pattern);
                json.WriteNumber("block", job.Block);
                json.WriteNumber("queueDepth", job.QueueDepth);
                json.WriteString("rw", job.Rw);
                json.WriteNumber("MBps", job.MBps);
                json.WriteNumber("iops", job.Iops);
                json.WriteStartObject("latencyUs");
                json.WriteNumber("p50", job.LatencyUs.P50);
                json.WriteNumber("p99", job.LatencyUs.P99);
                json.WriteNumber("p999", job.LatencyUs.P999);
                json.WriteEndObject();
            });
        }

        if (withPoints)
        {
            // This lambda can't be static like the one for jobs: it captures run to choose the key
            // by kind.
            Runs.JsonWriting.Objects(json, "points", run.Points, (json, point) =>
            {
                json.WriteNumber("t", Math.Round(point.T, 3));
                // Only the time is rounded; the value keeps its full precision.
                json.WriteNumber(run.Kind == RunKind.Cpu ? "latency" : "value", point.Value);
                Runs.JsonWriting.NumberOrNull(json, "percent", point.Percent);
                // Three states stay distinct: true and false are written, while a point with no
                // verdict has no key.
                if (point.Throttled is bool throttled)
                {
                    json.WriteBoolean("throttled", throttled);
                }

                Runs.JsonWriting.NumberOrSkip(json, "readMBps", point.ReadMBps);
                if (point.Telemetry is string telemetry)
                {
                    // Once the name is written a value must follow, so text that fails the check
                    // becomes null.
                    json.WritePropertyName("telemetry");
                    if (IsObject(telemetry))
                    {
                        // The text is copied verbatim. IsObject has just parsed it, so the writer
                        // need not validate it again.
                        json.WriteRawValue(telemetry, skipInputValidation: true);
                    }
                    else
                    {
                        json.WriteNullValue();
                    }
                }
            });
        }

        json.WriteEndObject();
    }

    /// <summary>The lower-case name the documents use: "cpu", "stopped".</summary>
    public static string Name<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    // The stored text is read back from a file anything may have written: what is not a JSON object is left out.
    private static bool IsObject(string json)
    {
        // Parsing alone isn't enough: "[1]" is valid JSON but gives false by its kind, while "{"
        // or empty text throws JsonException and gives false too.
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
