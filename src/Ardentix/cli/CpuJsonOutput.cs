using System.Text.Json;
using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// One JSON document at the end of the run, also after an interruption; the progress line (on a
/// terminal) goes to the message stream so that the output is nothing but the document.
/// </summary>
/// <param name="terminal">Whether <paramref name="messages"/> is a terminal (then the progress line is drawn on it).</param>
public sealed class CpuJsonOutput(TextWriter output, TextWriter messages, bool terminal) : ICpuRunOutput
{
    private readonly TextWriter _out = output;
    private readonly ProgressLine _progress = new(terminal ? messages : null);

    public void Preparing(int processorCount, int preparingTime)
    {
    }

    public void Prepared(double score, int threads, float samplingTime, double seconds)
    {
    }

    public void Point(Runs.MeasuredPoint point)
    {
    }

    public void Progress(bool preparing, double elapsed, double total) =>
        _progress.Show(preparing ? "Preparing" : "Load", elapsed, total);

    public void Finished(CpuRunResult result)
    {
        _progress.Clear();
        _out.WriteLine(ToJson(result));
        _out.Flush();
    }

    /// <summary>The run as one JSON object; numbers the run could not give are null.</summary>
    public static string ToJson(CpuRunResult result) => JsonWriting.Document(json =>
    {
        json.WriteStartObject();
        JsonWriting.NumberOrNull(json, "score", result.HasScore ? result.Score : null);
        json.WriteString("load", Runs.CpuLoadKinds.Name(result.Load));
        CpuLoadOptions.WriteErrors(json, result.Errors);
        json.WriteBoolean("stoppedOnError", result.StoppedOnError);
        json.WriteNumber("max", result.Max);
        json.WriteNumber("threads", result.Threads);
        json.WriteNumber("processorCount", result.ProcessorCount);
        json.WriteNumber("samplingTime", result.SamplingTime);
        json.WriteNumber("preparingTime", result.PreparingTime);
        JsonWriting.NumberOrNull(json, "workersRunningAfter", result.WorkersRunningAfter, 3);
        if (result.Failure is string failure)
        {
            json.WriteString("failure", failure);
        }

        json.WriteNumber("seconds", result.Seconds);
        json.WriteNumber("elapsed", Math.Round(result.Elapsed, 3));
        json.WriteBoolean("interrupted", result.Interrupted);
        json.WriteBoolean("submitted", result.Submitted);
        JsonWriting.NumberOrNull(json, "bestScore", result.BestScore);
        WriteConditions(json, result.Conditions);
        JsonWriting.NumberOrNull(json, "meanPercent", result.MeanPercent, 2);
        JsonWriting.NumberOrNull(json, "lowestPercent", result.LowestPercent);
        JsonWriting.NumberOrNull(json, "stability", result.Stability, 2);
        TelemetryJson.WriteSlowdown(json, result.Slowdown);
        if (result.Errors.Cause is string cause)
        {
            json.WriteString("errorsWhy", cause);
        }

        TelemetryJson.WriteReference(json, result.Reference);
        JsonWriting.Objects(json, "points", result.Points, (json, point) =>
        {
            json.WriteNumber("t", Math.Round(point.Seconds, 3));
            json.WriteNumber("latency", point.Value);
            JsonWriting.NumberOrNull(json, "percent", point.HeadroomPercent);
            json.WriteBoolean("settled", point.Settled);
            JsonWriting.NumberOrNull(json, "flaggedAt", point.FlaggedAt, 3);
            TelemetryJson.WritePoint(json, point.Telemetry);
            TelemetryJson.WriteSlowdown(json, result.SlowdownOf(point));
        });
        json.WriteEndObject();
    }, relaxed: true);

    internal static void WriteConditions(Utf8JsonWriter json, Leaderboard.ScoreConditions? conditions)
    {
        if (conditions is null)
        {
            json.WriteNull("conditions");
            return;
        }

        json.WriteStartObject("conditions");
        json.WriteBoolean("comparable", conditions.Comparable);
        json.WriteStartArray("reasons");
        foreach (string reason in conditions.Reasons)
        {
            json.WriteStringValue(reason);
        }

        json.WriteEndArray();
        json.WriteString("appVersion", conditions.AppVersion);
        json.WriteNumber("scoreVersion", conditions.ScoreVersion);
        json.WriteNumber("threads", conditions.Threads);
        json.WriteNumber("preparingThreads", conditions.PreparingThreads);
        json.WriteNumber("processorCount", conditions.ProcessorCount);
        json.WriteNumber("preparingTime", conditions.PreparingTime);
        json.WriteNumber("samplingTime", Math.Round(conditions.SamplingTime, 3));
        json.WriteString("powerSource", conditions.PowerSource);
        json.WriteString("governor", conditions.Governor);
        json.WriteString("energyPerformancePreference", conditions.EnergyPerformancePreference);
        json.WriteString("kernel", conditions.Kernel);
        JsonWriting.NumberOrNull(json, "othersCpuPercent", conditions.OthersPercent, 2);
        JsonWriting.NumberOrNull(json, "stealPercent", conditions.StealPercent, 2);
        JsonWriting.NumberOrNull(json, "quotaThrottledPercent", conditions.QuotaThrottledPercent, 2);
        JsonWriting.NumberOrNull(json, "slowestWorkerPercent", conditions.SlowestWorkerPercent, 2);
        json.WriteEndObject();
    }
}
