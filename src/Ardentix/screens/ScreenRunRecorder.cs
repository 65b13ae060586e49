using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.History;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Screens;

/// <summary>
/// Keeps a screen's runs in the history: the points its graph receives from start to stop, saved
/// when the run ends (at a quit too). After the save the screen shows how the run compares with
/// the last one made the same way, and a button that opens the whole run.
/// </summary>
public sealed class ScreenRunRecorder : Component, IRunObserver
{
    internal Label _sinceLastTime = null!;
    internal Button _wholeRunButton = null!;
    internal StreamKind _stream = StreamKind.CPU;

    private RunLog? _log;
    private Run? _run;
    private RunSettings _runSettings = new();
    private DateTimeOffset _runStarted;
    private bool _quitting;
    private GraphController? _graphs;
    private long? _lastSaved;
    private string? _power;

    private RunKind Kind => _stream == StreamKind.GPU ? RunKind.Gpu : RunKind.Cpu;

    /// <summary>The sensors of the screen's points, where the scene reads them.</summary>
    public CpuTelemetry? Telemetry { get; set; }

    /// <summary>The run being recorded, if any.</summary>
    internal RunLog? Log => _log;

    /// <summary>Points of the run being recorded (or last recorded).</summary>
    internal int PointCount => _run?.Points.Count ?? _log?.PointCount ?? 0;

    /// <summary>Keeps <paramref name="run"/> in the history when it ends, made with <paramref name="settings"/>; call before it starts.</summary>
    public void Observe(Run run, RunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(settings);
        if (!Scene.Services.TryGet<RunHistory>(out _))
        {
            return;
        }

        _run?.Detach(this);
        _run = run;
        _runStarted = Scene.Services.Get<TimeProvider>().GetLocalNow();
        _runSettings = settings with { PowerSource = settings.PowerSource ?? RunContext.PowerSourceOf(Scene.Services) };
        run.Attach(this);
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (!run.HasEnded || !Scene.Services.TryGet<RunHistory>(out var history))
        {
            return;
        }

        run.Detach(this);

        // A run stopped before it measured anything (stop while preparing) has nothing to keep.
        if (run.Points.Count == 0 && run.Figures.Score is null)
        {
            return;
        }

        RunRecord record = RunRecords.Of(run, _runStarted, _runSettings, "", RunDevice.From(Scene.Services.Get<IDeviceFacts>()));
        if (!_quitting)
        {
            _ = history.SaveAsync(record);
            return;
        }

        // A quit during a run still keeps it: saved now, since nothing runs after the quit.
        try
        {
            history.Store.Save(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The quit goes on; the run is lost to the history only.
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures)
    {
    }

    /// <summary>Starts recording the points <paramref name="graphs"/> hands this screen's stream.</summary>
    public void Begin(GraphController graphs, RunSettings settings, double? score)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        ArgumentNullException.ThrowIfNull(settings);
        if (!Scene.Services.TryGet<RunHistory>(out _))
        {
            return;
        }

        StopListening();
        _graphs = graphs;
        _log ??= new RunLog(Kind);
        _power = settings.PowerSource ?? RunContext.PowerSourceOf(Scene.Services);
        RunSettings withPower = settings with { PowerSource = _power };
        _log.Begin(Time.UnscaledTime, Scene.Services.Get<TimeProvider>().GetLocalNow(), withPower, score);
        graphs.PointTaken += OnPoint;
    }

    /// <summary>Ends the run and saves it in the background; nothing happens when no run is recorded.</summary>
    /// <param name="stability">The screen's own stability figure, when it shows one, so the history and the screen agree.</param>
    public void End(RunEnd end, string resultText = "", RunSettings? settings = null, double? stability = null)
    {
        if (Finish(end, resultText, settings) is RunRecord record && Scene.Services.TryGet<RunHistory>(out var history))
        {
            _ = history.SaveAsync(stability is double own && double.IsFinite(own) ? record with { Stability = own } : record);
        }
    }

    protected override void OnCreated()
    {
        _wholeRunButton.Clicked += () =>
        {
            if (_lastSaved is long id)
            {
                Scene.Services.Get<RunHistory>().RequestOpen(id);
            }
        };
        _wholeRunButton.Object.SetActive(false);
        _sinceLastTime.Text = "";
        // A scene made without a history (the command line keeps its own records) records nothing.
        if (Scene.Services.TryGet<RunHistory>(out var history))
        {
            history.Saved += OnSaved;
        }
    }

    protected override void OnDestroyed()
    {
        if (_run is { IsActive: true } run)
        {
            _quitting = true;
            run.Interrupt(run.Now);
        }

        RunRecord? record = Finish(RunEnd.Interrupted, "", null);
        if (!Scene.Services.TryGet<RunHistory>(out var history))
        {
            return;
        }

        history.Saved -= OnSaved;
        // A quit during a run still keeps it: saved now, since nothing runs after the quit.
        if (record is not null)
        {
            try
            {
                history.Store.Save(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                // The quit goes on; the run is lost to the history only.
            }
        }
    }

    private RunRecord? Finish(RunEnd end, string resultText, RunSettings? settings)
    {
        StopListening();
        // The power source is the one the run began on: a run is compared by what it started as.
        return _log?.End(Time.UnscaledTime, end, resultText, RunDevice.From(Scene.Services.Get<IDeviceFacts>()),
            settings is null ? null : settings with { PowerSource = settings.PowerSource ?? _power });
    }

    private void StopListening()
    {
        if (_graphs is not null)
        {
            _graphs.PointTaken -= OnPoint;
            _graphs = null;
        }
    }

    private void OnPoint(StreamKind stream, double value, double max, bool settled, bool drawn)
    {
        // Only this screen's own runs: a timed test's load is measured but drawn on no screen.
        if (stream == _stream && drawn)
        {
            _log?.Add(Time.UnscaledTime, value, max, settled, Telemetry?.Current);
        }
    }

    private void OnSaved(RunRecord saved, RunRecord? previous)
    {
        if (saved.Kind != Kind)
        {
            return;
        }

        _lastSaved = saved.Id;
        _sinceLastTime.Text = RunComparison.SinceLastTime(saved, previous);
        _wholeRunButton.Object.SetActive(true);
    }
}
