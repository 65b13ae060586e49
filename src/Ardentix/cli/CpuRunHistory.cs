/*
 * Turns the result of a command-line CPU run into the record that the history keeps. ToRecord
 * copies the settings and figures, while ToRunPoints converts the points and ResultLines builds
 * the text. The result is only read here, and the run fills it in as it goes, so the conversion
 * belongs after the run has ended.
 */
using Ardentix.History;
using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>A command-line CPU run as the history keeps it.</summary>
public static class CpuRunHistory
{
    public static RunRecord ToRecord(CpuRunResult result, DateTimeOffset started, IDeviceFacts facts, BatteryReading battery)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(facts);
        RunPoint[] points = ToRunPoints(result.Points);

        // End looks at Interrupted alone: a run that StoppedOnError ended is kept as Finished, and
        // its wrong results show in ResultText.
        return new RunRecord
        {
            Kind = RunKind.Cpu,
            End = result.Interrupted ? RunEnd.Interrupted : RunEnd.Finished,
            Started = started,
            DurationSeconds = result.Elapsed,
            AppVersion = RunContext.AppVersion,
            Settings = new RunSettings
            {
                Threads = result.Threads,
                SamplingTime = result.SamplingTime,
                PreparingTime = result.PreparingTime,
                PowerSource = RunContext.PowerSourceOf(battery),
                Mode = Runs.CpuLoadKinds.Name(result.Load),
            },
            Score = result.Score,
            Max = result.Max,
            MeanPercent = result.MeanPercent,
            LowestPercent = result.LowestPercent,
            Stability = result.Stability,
            ResultText = string.Join('\n', ResultLines(result)),
            Device = RunDevice.From(facts),
            Points = points,
        };
    }

    private static IEnumerable<string> ResultLines(CpuRunResult result)
    {
        // Score is null when the preparing phase did not end or the load makes no score; the text
        // then starts with the errors line.
        if (result.Score is double score)
        {
            yield return $"Score: {CliFormat.Number(score)}";
        }

        yield return $"Errors: {CpuLoadOptions.ErrorsText(result.Errors)}";
        if (result.Errors.Cause is string cause)
        {
            yield return cause;
        }
    }

    /// <summary>Points of a command-line run as the history keeps them, each with its telemetry as the JSON document's object.</summary>
    internal static RunPoint[] ToRunPoints(IReadOnlyList<CpuPoint> points)
    {
        // Same length and order as the measured points, so a run without points gives an empty
        // array.
        var kept = new RunPoint[points.Count];
        for (int i = 0; i < kept.Length; i++)
        {
            kept[i] = new RunPoint(points[i].T, points[i].Latency, points[i].Percent, TelemetryJson.ObjectOf(points[i].Telemetry));
        }

        return kept;
    }
}
