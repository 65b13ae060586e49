using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Runs;

namespace Ardentix.Load;

/// <summary>
/// Drives the screens' runs every frame, the screens hidden or not, and draws their points on the
/// CPU and GPU graphs: the CPU screen's <see cref="CpuMonitorRun"/> and the GPU screen's
/// <see cref="GpuRun"/>, which get their figures from nothing else. It also passes the frame-rate
/// meter's readings to the GPU run.
/// </summary>
public sealed class GraphController : Component, IRunObserver
{
    private BarGraph? _graphGpu;
    private CPUGraph? _graphCpu;

    // The screens' runs, which this controller moves on every frame (they live on while their
    // screens are hidden); null when none runs.
    private CpuMonitorRun? _cpuRun;
    private GpuRun? _gpuRun;

    private int _gpuUsage;
    private int _gpuHighest;

    /// <summary>The CPU graph; assigned by the layout.</summary>
    public CPUGraph GraphCPU
    {
        get => _graphCpu ?? throw new InvalidOperationException("The graph controller has no CPU graph assigned.");
        set => _graphCpu = value;
    }

    /// <summary>The GPU graph; assigned by the layout.</summary>
    public BarGraph GraphGPU
    {
        get => _graphGpu ?? throw new InvalidOperationException("The graph controller has no GPU graph assigned.");
        set => _graphGpu = value;
    }

    internal bool IsRunningCPU => _cpuRun is { IsActive: true };

    /// <summary>The CPU screen's run while it goes on; null otherwise.</summary>
    internal CpuMonitorRun? CpuRun => _cpuRun;

    internal bool IsRunningGPU => _gpuRun is { IsActive: true };

    /// <summary>The GPU screen's run while it goes on; null otherwise.</summary>
    internal GpuRun? GpuRun => _gpuRun;

    /// <summary>The CPU run's reference (score units); 0 without one.</summary>
    internal double GlobalMaxLoadedValueCPU => _cpuRun?.Reference ?? 0;

    /// <summary>The CPU run's latest smoothed latency (score units); 0 without a run.</summary>
    internal double MiddleCpuUsage => _cpuRun?.SmoothedLatency ?? 0;

    /// <summary>The highest frame rate the meter has handed over.</summary>
    internal int GlobalMaxLoadedValueGPU => _gpuHighest;

    /// <summary>
    /// Draws <paramref name="run"/> on the CPU graph and moves it on every frame, its sensors with
    /// it, until it ends: the run goes on while its screen is hidden, as its load does.
    /// </summary>
    public void Drive(CpuMonitorRun run, Ardentix.Load.CpuTelemetry? telemetry)
    {
        ArgumentNullException.ThrowIfNull(run);
        _cpuRun?.Detach(this);
        _cpuRun = run;
        run.Attach(this);
        telemetry?.Follow(run);
    }

    /// <summary>
    /// Draws <paramref name="run"/> on the GPU graph, hands it the meter's frame rates and moves it
    /// on every frame until it ends, the screen hidden or not; call before it starts.
    /// </summary>
    public void Drive(GpuRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _gpuRun?.Detach(this);
        _gpuRun = run;
        run.FrameRate(_gpuUsage, _gpuHighest);
        run.Attach(this);
    }

    /// <summary>The meter's frame rate now and the highest it has seen, every frame; the GPU run gets them.</summary>
    public void FrameRateGPU(int current, int highest)
    {
        _gpuUsage = current;
        _gpuHighest = highest;
        _gpuRun?.FrameRate(current, highest);
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (run is GpuRun gpu && gpu == _gpuRun)
        {
            // A new run clears the bars; an ended one leaves them.
            GraphGPU.IsRunning = gpu.IsActive;
            if (run.HasEnded)
            {
                gpu.Detach(this);
                _gpuRun = null;
            }

            return;
        }

        if (run != _cpuRun)
        {
            return;
        }

        if (phase == RunPhase.Preparing)
        {
            // A new run clears the bars and restarts the elapsed time.
            GraphCPU.IsRunning = true;
        }
        else if (phase == RunPhase.Loaded)
        {
            GraphCPU.ActivityTextAnimator.Init(_cpuRun.Threads);
        }
        else if (run.HasEnded)
        {
            GraphCPU.ActivityTextAnimator.Pause();
            _cpuRun.Detach(this);
            _cpuRun = null;
            GraphCPU.IsRunning = false;
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
        if (run is CpuMonitorRun cpu)
        {
            // The worker count may have changed since the last point: the text follows it.
            GraphCPU.ActivityTextAnimator.Init(cpu.Threads);
            GraphCPU.CreateNewPoint(point.Value, point.Reference, StreamKind.CPU);
            if (point.FlaggedAt is not null)
            {
                GraphCPU.ShowNewestAsThrottling();
            }
        }
        else if (run is GpuRun)
        {
            GraphGPU.CreateNewPoint(point.Value, point.Reference, StreamKind.GPU);
        }
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    protected override void OnFrame()
    {
        _cpuRun?.Advance(Time.UnscaledTime);
        _gpuRun?.Advance(Time.UnscaledTime);
    }
}
