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
        _progress = new ProgressLine(terminal ? messages : null);
    }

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
    public static string ToJson(CpuRunResult result)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            WriteNumberOrNull(json, "score", result.Score);
            json.WriteNumber("max", result.Max);
            json.WriteNumber("threads", result.Threads);
            json.WriteNumber("processorCount", result.ProcessorCount);
            json.WriteNumber("samplingTime", result.SamplingTime);
            json.WriteNumber("preparingTime", result.PreparingTime);
            json.WriteNumber("seconds", result.Seconds);
            json.WriteNumber("elapsed", Math.Round(result.Elapsed, 3));
            json.WriteBoolean("interrupted", result.Interrupted);
            json.WriteBoolean("submitted", result.Submitted);
            WriteNumberOrNull(json, "bestScore", result.BestScore);
            WriteNumberOrNull(json, "meanPercent", Round(result.MeanPercent));
            WriteNumberOrNull(json, "lowestPercent", result.LowestPercent);
            WriteNumberOrNull(json, "stability", Round(result.Stability));
            TelemetryJson.WriteSlowdown(json, result.Slowdown);
            TelemetryJson.WriteReference(json, result.Reference);
            json.WriteStartArray("points");
            foreach (Runs.MeasuredPoint point in result.Points)
            {
                json.WriteStartObject();
                json.WriteNumber("t", Math.Round(point.Seconds, 3));
                json.WriteNumber("latency", point.Value);
                WriteNumberOrNull(json, "percent", point.HeadroomPercent);
                json.WriteBoolean("settled", point.Settled);
                TelemetryJson.WritePoint(json, point.Telemetry);
                TelemetryJson.WriteSlowdown(json, result.SlowdownOf(point));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static double? Round(double? value) => value is double v ? Math.Round(v, 2) : null;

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
}
