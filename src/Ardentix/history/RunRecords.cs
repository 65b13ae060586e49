using Ardentix.Runs;

namespace Ardentix.History;

/// <summary>
/// The one way a run becomes a history record, wherever it ran: its kind and end from its type
/// and phase, its figures as the run worked them out, and its points as it took them.
/// </summary>
public static class RunRecords
{
    public static RunRecord Of(Run run, DateTimeOffset started, RunSettings settings, string resultText, RunDevice device)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(settings);
        RunFigures figures = run.Figures;
        bool throttling = run.Type == RunType.Throttling;
        bool storage = run.Type == RunType.Storage;
        var points = new RunPoint[run.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            MeasuredPoint point = run.Points[i];
            points[i] = new RunPoint(point.Seconds, point.Value, point.HeadroomPercent, TelemetryJson.ObjectOf(point.Telemetry))
            {
                Throttled = point.Throttled,
                ReadMBps = point.ReadMBps,
            };
        }

        return new RunRecord
        {
            Kind = KindOf(run.Type),
            End = EndOf(run.Phase),
            Started = started,
            DurationSeconds = figures.Seconds,
            AppVersion = RunContext.AppVersion,
            // A GPU run's frame figures start afresh at a new count: the record names the count they are of.
            Settings = run is GpuRun gpu ? settings with { ParticleCount = gpu.Particles } : settings,
            Score = figures.Score,
            Max = storage ? null : figures.Reference,
            MeanPercent = figures.MeanHeadroomPercent,
            LowestPercent = figures.LowestHeadroomPercent,
            Stability = figures.StabilityPercent,
            WriteMBps = figures.WriteMBps,
            ReadMBps = figures.ReadMBps,
            ThrottledPercent = throttling ? figures.ThrottledPercent : null,
            ThrottledSeconds = throttling ? figures.ThrottledSeconds : null,
            SettlingSeconds = throttling ? figures.SettlingSeconds : null,
            JudgedSeconds = throttling ? figures.JudgedSeconds : null,
            ResultText = RunRecordText.Plain(resultText),
            Device = device,
            Points = points,
            PointCount = points.Length,
        };
    }

    public static RunKind KindOf(RunType type) => type switch
    {
        RunType.Gpu => RunKind.Gpu,
        RunType.Throttling => RunKind.Throttle,
        RunType.Storage => RunKind.Storage,
        _ => RunKind.Cpu,
    };

    public static RunEnd EndOf(RunPhase phase) => phase switch
    {
        RunPhase.Stopped => RunEnd.Stopped,
        RunPhase.Failed => RunEnd.Failed,
        RunPhase.Interrupted => RunEnd.Interrupted,
        _ => RunEnd.Finished,
    };
}
