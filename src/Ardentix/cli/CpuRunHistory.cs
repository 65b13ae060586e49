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
        var points = new RunPoint[result.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            CpuPoint point = result.Points[i];
            points[i] = new RunPoint(point.T, point.Latency, point.Percent);
        }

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
            },
            Score = result.Score,
            Max = result.Max,
            MeanPercent = result.MeanPercent,
            LowestPercent = result.LowestPercent,
            Stability = result.Stability,
            ResultText = result.Score is double score ? $"Score: {CliFormat.Number(score)}" : "",
            Device = RunDevice.From(facts),
            Points = points,
        };
    }
}
