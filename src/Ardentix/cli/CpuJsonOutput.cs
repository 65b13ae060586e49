/*
 * Collects nothing while a CPU run goes on and turns its finished result into JSON in one go.
 * During the run the progress calls only redraw a line on the message stream. At the end Finished
 * clears that line and prints what ToJson builds from the result, points and conditions included.
 * ToJson writes into a memory buffer through small helpers that put null where a number is
 * missing, and CpuLoadOptions and TelemetryJson add their own properties to the same open object.
 * WriteConditions also serves the summary of repeated runs in CpuRepeatCommand.
 */
using System.Text.Json;
using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// One JSON document at the end of the run, also after an interruption; the progress line (on a
/// terminal) goes to the message stream so that the output is nothing but the document.
/// </summary>
public sealed class CpuJsonOutput : ICpuRunOutput
{
    private readonly TextWriter _out;
    private readonly ProgressLine _progress;

    /// <param name="terminal">Whether <paramref name="messages"/> is a terminal (then the progress line is drawn on it).</param>
    public CpuJsonOutput(TextWriter output, TextWriter messages, bool terminal)
    {
        _out = output;
        // A null writer stands for no terminal, so Progress and Finished can call the progress
        // line without checking.
        _progress = new ProgressLine(terminal ? messages : null);
    }

    public void Preparing(int processorCount, int preparingTime)
    {
    }

    public void Prepared(double score, int threads, float samplingTime, double seconds)
    {
    }

    /// <summary>
    /// Nothing is written or kept here, since ToJson reads the points back from result.Points when
    /// the run ends.
    /// </summary>
    public void Point(Runs.MeasuredPoint point)
    {
    }

    public void Progress(bool preparing, double elapsed, double total) =>
        _progress.Show(preparing ? "Preparing" : "Load", elapsed, total);

    public void Finished(CpuRunResult result)
    {
        // Cleared before the document is written, because both streams may show on one terminal
        // and the JSON would otherwise start on the progress line.
        _progress.Clear();
        _out.WriteLine(ToJson(result));
        _out.Flush();
    }

    /// <summary>The run as one JSON object; numbers the run could not give are null.</summary>
    public static string ToJson(CpuRunResult result)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            WriteNumberOrNull(json, "score", result.HasScore ? result.Score : null);
            json.WriteString("load", Runs.CpuLoadKinds.Name(result.Load));
            CpuLoadOptions.WriteErrors(json, result.Errors);
            json.WriteBoolean("stoppedOnError", result.StoppedOnError);
            json.WriteNumber("max", result.Max);
            json.WriteNumber("threads", result.Threads);
            json.WriteNumber("processorCount", result.ProcessorCount);
            json.WriteNumber("samplingTime", result.SamplingTime);
            json.WriteNumber("preparingTime", result.PreparingTime);
            WriteNumberOrNull(json, "workersRunningAfter", result.WorkersRunningAfter is double after ? Math.Round(after, 3) : null);
            // Unlike the numbers that become null, this property is left out when there is no
            // failure, as is errorsWhy below, so a reader must accept a missing key.
            if (result.Failure is string failure)
            {
                json.WriteString("failure", failure);
            }

            json.WriteNumber("seconds", result.Seconds);
            json.WriteNumber("elapsed", Math.Round(result.Elapsed, 3));
            json.WriteBoolean("interrupted", result.Interrupted);
            json.WriteBoolean("submitted", result.Submitted);
            WriteNumberOrNull(json, "bestScore", result.BestScore);
            WriteConditions(json, result.Conditions);
            WriteNumberOrNull(json, "meanPercent", Round(result.MeanPercent));
            WriteNumberOrNull(json, "lowestPercent", result.LowestPercent);
            WriteNumberOrNull(json, "stability", Round(result.Stability));
            TelemetryJson.WriteSlowdown(json, result.Slowdown);
            if (result.Errors.Cause is string cause)
            {
                json.WriteString("errorsWhy", cause);
            }

            TelemetryJson.WriteReference(json, result.Reference);
            json.WriteStartArray("points");
            foreach (Runs.MeasuredPoint point in result.Points)
            {
                json.WriteStartObject();
                json.WriteNumber("t", Math.Round(point.Seconds, 3));
                json.WriteNumber("latency", point.Value);
                WriteNumberOrNull(json, "percent", point.HeadroomPercent);
                json.WriteBoolean("settled", point.Settled);
                WriteNumberOrNull(json, "flaggedAt", point.FlaggedAt is double at ? Math.Round(at, 3) : null);
                TelemetryJson.WritePoint(json, point.Telemetry);
                // The same helper as for the whole run above, but called inside the point's
                // object, so it describes this point only.
                TelemetryJson.WriteSlowdown(json, result.SlowdownOf(point));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the stream's length limits the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Null stays null; 97.126 becomes 97.13. A NaN passes through and is turned into null by
    /// WriteNumberOrNull.
    /// </summary>
    private static double? Round(double? value) => value is double v ? Math.Round(v, 2) : null;

    /// <summary>
    /// Utf8JsonWriter throws on NaN and infinity, so they are written as null just like a missing
    /// value, and the key is there either way.
    /// </summary>
    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, double? value)
    {
        if (value is double v && double.IsFinite(v))
        {
            json.WriteNumber(name, v);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, int? value)
    {
        if (value is int v)
        {
            json.WriteNumber(name, v);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    /// <summary>
    /// Adds one property, so the caller must have an object open. Null conditions still give the
    /// key, with a null value.
    /// </summary>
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
        // WriteString writes a JSON null for a null string, so these texts need no check of their
        // own.
        json.WriteString("powerSource", conditions.PowerSource);
        json.WriteString("governor", conditions.Governor);
        json.WriteString("energyPerformancePreference", conditions.EnergyPerformancePreference);
        json.WriteString("kernel", conditions.Kernel);
        WriteNumberOrNull(json, "othersCpuPercent", Round(conditions.OthersPercent));
        WriteNumberOrNull(json, "stealPercent", Round(conditions.StealPercent));
        WriteNumberOrNull(json, "quotaThrottledPercent", Round(conditions.QuotaThrottledPercent));
        WriteNumberOrNull(json, "slowestWorkerPercent", Round(conditions.SlowestWorkerPercent));
        json.WriteEndObject();
    }
}
