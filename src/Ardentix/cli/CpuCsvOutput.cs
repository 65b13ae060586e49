using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// The points as CSV on the output, header first, each row as it comes. The score, the progress
/// line (on a terminal) and the summary go to the message stream, so the output stays plain CSV.
/// </summary>
public sealed class CpuCsvOutput : ICpuRunOutput
{
    public const string Header = CpuCsvColumns.Header;

    public const string TelemetryHeader = CpuCsvColumns.TelemetryHeader;

    private readonly TextWriter _out;
    private readonly TextWriter _messages;
    private readonly ProgressLine _progress;

    /// <param name="terminal">Whether <paramref name="messages"/> is a terminal (then the progress line is drawn on it).</param>
    public CpuCsvOutput(TextWriter output, TextWriter messages, bool terminal)
    {
        _out = output;
        _messages = messages;
        _progress = new ProgressLine(terminal ? messages : null);
        _out.WriteLine(Header + "," + TelemetryHeader);
        _out.Flush();
    }

    public void Preparing(int processorCount, int preparingTime)
    {
    }

    public void Prepared(double score, int threads, float samplingTime, double seconds)
    {
        _progress.Clear();
        _messages.WriteLine(score >= 1 ? $"Score: {CliFormat.Number(score)}" : "Score: none (no batch was timed while preparing)");
        _messages.Flush();
    }

    public void Point(Runs.MeasuredPoint point)
    {
        _out.WriteLine($"{CliFormat.Number(point.Seconds, "0.###")},{CliFormat.Number(point.Value, "0.###")},{(point.HeadroomPercent is int p ? CliFormat.Number(p) : string.Empty)},{TelemetryColumns(point.Telemetry)}");
        _out.Flush();
    }

    private static string TelemetryColumns(Telemetry.PointTelemetry? telemetry)
    {
        if (telemetry is not Telemetry.PointTelemetry t)
            return ",,,,,,,,,";
        static string N(double? v) => v is double d ? CliFormat.Number(d, "0.#") : string.Empty;
        Sensors.TelemetrySample s = t.Sample;
        string battery = s.OnBattery is bool b ? (b ? "true" : "false") : string.Empty;
        return $"{N(t.CpuTimeLatency)},{N(s.ClockMeanMHz)},{N(s.ClockPercentOfMax)},{N(s.TemperatureC)},{N(s.PackageWatts)},{N(s.ThrottleEvents)},{N(s.OthersCpuPercent)},{N(s.StealPercent)},{N(s.QuotaThrottledPercent)},{battery}";
    }

    public void Progress(bool preparing, double elapsed, double total) =>
        _progress.Show(preparing ? "Preparing" : "Load", elapsed, total);

    public void Finished(CpuRunResult result)
    {
        _progress.Clear();
        CpuTextOutput.WriteSummary(_messages, result);
    }
}
