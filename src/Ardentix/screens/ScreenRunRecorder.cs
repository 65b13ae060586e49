using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.History;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Screens;

/// <summary>
/// Keeps a screen's runs in the history: the run's points and figures from start to stop, saved
/// when the run ends (at a quit too). After the save the screen shows how the run compares with
/// the last one made the same way, and a button that opens the whole run.
/// </summary>
public sealed class ScreenRunRecorder : Component, IRunObserver
{
    internal Label _sinceLastTime = null!;
    internal Button _wholeRunButton = null!;
    internal StreamKind _stream = StreamKind.CPU;

    private Run? _run;
    private RunSettings _runSettings = new();
    private DateTimeOffset _runStarted;
    private bool _quitting;
    private long? _lastSaved;
    private DateTimeOffset? _awaitedSave;

    private RunKind Kind => _stream == StreamKind.GPU ? RunKind.Gpu : RunKind.Cpu;

    /// <summary>Points of the run being recorded (or last recorded).</summary>
    internal int PointCount => _run?.Points.Count ?? 0;

    private Func<string>? _runResultText;
    private bool _runMakesScore = true;

    /// <summary>Keeps <paramref name="run"/> in the history when it ends, made with <paramref name="settings"/>; call before it starts.</summary>
    /// <param name="resultText">The record's result lines, asked for when the run ends.</param>
    /// <param name="makesScore">False for a load whose maximum is no score: the record keeps none.</param>
    public void Observe(Run run, RunSettings settings, Func<string>? resultText = null, bool makesScore = true)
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
        ClearComparison();
        _runSettings = settings with { PowerSource = settings.PowerSource ?? RunContext.PowerSourceOf(Scene.Services) };
        _runResultText = resultText;
        _runMakesScore = makesScore;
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

        RunRecord record = RunRecords.Of(run, _runStarted, _runSettings, _runResultText?.Invoke() ?? "", RunDevice.From(Scene.Services.Get<IDeviceFacts>()));
        if (!_runMakesScore)
        {
            record = record with { Score = null };
        }

        if (!_quitting)
        {
            _awaitedSave = record.Started;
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

        if (Scene.Services.TryGet<RunHistory>(out var history))
        {
            history.Saved -= OnSaved;
        }
    }

    // A new run's line is empty until it is saved: the last run's comparison (its threads, its
    // sampling) is not this one's.
    private void ClearComparison()
    {
        _sinceLastTime.Text = "";
        _awaitedSave = null;
    }

    private void OnSaved(RunRecord saved, RunRecord? previous)
    {
        // Only the save of the run that ended last: one that lands after the next run began is the run before's.
        if (saved.Kind != Kind || _awaitedSave != saved.Started)
        {
            return;
        }

        _lastSaved = saved.Id;
        _sinceLastTime.Text = RunComparison.SinceLastTime(saved, previous);
        _wholeRunButton.Object.SetActive(true);
    }
}
