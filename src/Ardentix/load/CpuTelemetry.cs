using Ardentix.Engine;
using Ardentix.Runs;
using Ardentix.Sensors;
using Ardentix.Settings;
using Ardentix.Telemetry;

namespace Ardentix.Load;

/// <summary>
/// The telemetry of the CPU screen's runs: the scene's sampler paired with the run it follows
/// (<see cref="CpuRunTelemetry"/>), so the telemetry strip, the "why" line and the history read
/// the sensors of the same intervals as the run's points. Nothing here allocates per frame.
/// </summary>
public sealed class CpuTelemetry : Component
{
    private ProcessorController? _processor;
    private CpuRunTelemetry? _run;
    private CpuMonitorRun? _followed;

    /// <summary>The load controller whose workers' processor time is read; assigned by the layout.</summary>
    public ProcessorController Processor
    {
        get => _processor ?? throw new InvalidOperationException("The CPU telemetry has no processor controller assigned.");
        set => _processor = value;
    }

    /// <summary>The reference of the followed run's slowdown, its own load's (see <see cref="CpuRunTelemetry.Reference"/>); null before.</summary>
    public TelemetryReference? Reference => _run?.Reference;

    /// <summary>The preparing phase of the run followed, once it has ended; null before.</summary>
    public TelemetryReference? Preparing => _run?.Preparing;

    /// <summary>The newest interval's telemetry; null before the first sample of a run.</summary>
    public PointTelemetry? Current => _run?.Current;

    /// <summary>Follows <paramref name="run"/>: its phases, its sampling interval; its points carry these sensors.</summary>
    internal void Follow(CpuMonitorRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (Sensors is not { } sensors)
        {
            return;
        }

        _followed = run;
        run.Telemetry = sensors;
        run.Attach(sensors);
    }

    // The sampler runs at the followed run's interval, or the user's between runs, so the strip reads live values.
    protected override void OnFrame() =>
        Sensors?.Poll(_followed is { IsActive: true } run ? run.SamplingSeconds : SettingsStore.Of(Scene).SamplingTime);

    private CpuRunTelemetry? Sensors =>
        _run ??= Scene.Services.TryGet<TelemetrySampler>(out var sampler) ? new CpuRunTelemetry(sampler, Processor.Load as CpuWorkers) : null;

    protected override void OnHidden() => _run?.Stop();

    protected override void OnDestroyed() => _run?.Stop();
}
