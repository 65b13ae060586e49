using System.Globalization;
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.History;

/// <summary>
/// The run history: this machine's runs newest first on the left, the whole-run chart of the one
/// picked on the right; picking a second run lays its curves over the first and the summary gives
/// the differences. The picked run exports as CSV, JSON or PNG into the documents folder, and the
/// saved file can be opened with the desktop's handler.
/// </summary>
public sealed class RunHistoryPanel : Component
{
    public const int ListedRuns = 100;

    internal VerticalLayout _rows = null!;
    internal WholeRunChart _chart = null!;
    internal Label _status = null!;
    internal Button _exportCsv = null!;
    internal Button _exportJson = null!;
    internal Button _exportPng = null!;
    internal Button _openExport = null!;
    internal Button _close = null!;

    private readonly List<(Toggle Toggle, RunRecord Run)> _listed = [];
    // Picked runs, oldest pick first: the chart shows the newest pick against the one before.
    private readonly List<long> _picked = [];
    private readonly Dictionary<long, RunRecord> _loaded = [];
    private long? _showFirst;
    private string? _lastExport;

    /// <summary>The runs listed now, newest first.</summary>
    internal IReadOnlyList<RunRecord> Listed => [.. _listed.Select(l => l.Run)];

    /// <summary>The path of the last file exported in this panel, or null.</summary>
    internal string? LastExport => _lastExport;

    /// <summary>Opens the panel on the run <paramref name="id"/> (the newest run when null).</summary>
    public void Open(long? id = null)
    {
        _showFirst = id;
        Object.SetActive(true);
    }

    protected override void OnCreated()
    {
        _exportCsv.Clicked += () => Export(ExportFormat.Csv);
        _exportJson.Clicked += () => Export(ExportFormat.Json);
        _exportPng.Clicked += () => Export(ExportFormat.Png);
        _openExport.Clicked += OpenExport;
        _close.Clicked += () => Object.SetActive(false);
    }

    protected override void OnShown()
    {
        _picked.Clear();
        _loaded.Clear();
        _lastExport = null;
        _openExport.Interactable = false;
        _exportCsv.Interactable = _exportJson.Interactable = _exportPng.Interactable = false;
        _chart.Model = null;
        _status.Text = "";
        RunHistory history = Scene.Services.Get<RunHistory>();
        _ = ListAsync(history, _showFirst);
        _showFirst = null;
    }

    private async Task ListAsync(RunHistory history, long? first)
    {
        IReadOnlyList<RunRecord> runs;
        try
        {
            runs = await Task.Run(() => history.Store.List(ListedRuns)).ConfigureAwait(true);
        }
        catch (RunHistoryInUseException e)
        {
            _status.Text = $"No runs can be shown now: {RunHistoryInUseException.InUse} ({e.FilePath}). They show again once it lets go of the file.";
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            _status.Text = "The run history cannot be read: " + e.Message;
            return;
        }

        if (!Object.ActiveInHierarchy)
        {
            return;
        }

        foreach ((Toggle toggle, _) in _listed)
        {
            toggle.Object.Destroy();
        }

        _listed.Clear();
        foreach (RunRecord run in runs)
        {
            Toggle toggle = UIFactory.CreateToggle(_rows.Object, "Run" + run.Id.ToString(CultureInfo.InvariantCulture), RowText(run));
            toggle.Object.GetComponentInChildren<Label>()!.FontSize = UITheme.Current.FontSmall;
            long id = run.Id;
            toggle.ValueChanged += on => Pick(id, on);
            _listed.Add((toggle, run));
        }

        if (runs.Count == 0)
        {
            _status.Text = "No runs saved yet: every CPU, GPU, throttling and storage run is kept here when it ends.";
            return;
        }

        long show = first is long wanted && runs.Any(r => r.Id == wanted) ? wanted : runs[0].Id;
        _listed.First(l => l.Run.Id == show).Toggle.IsOn = true;
    }

    /// <summary>The list row of a run: "24 Dec 17:09  CPU  score 16485  stability 57.5 %".</summary>
    internal static string RowText(RunRecord run)
    {
        string kind = RunKindNames.Of(run.Kind).Row;
        if (run.Kind == RunKind.Throttle && run.ThrottledPercent is float share && run.JudgedSeconds is int judged)
        {
            // The test's own result: the share of the seconds it judged.
            return $"{run.Started.ToString("d MMM HH:mm", CultureInfo.InvariantCulture)}  {kind}, {share.ToString("0.#", CultureInfo.InvariantCulture)} % of {judged} s throttled";
        }

        string score = run.Kind == RunKind.Storage && run.WriteMBps is double write
            ? $"write {write.ToString("0", CultureInfo.InvariantCulture)} MB/s"
            : run.Score is double s ? "score " + s.ToString("0", CultureInfo.InvariantCulture) : "no score";
        string stability = run.Stability is double st ? $", stability {st.ToString("0.#", CultureInfo.InvariantCulture)} %" : "";
        return $"{run.Started.ToString("d MMM HH:mm", CultureInfo.InvariantCulture)}  {kind}, {score}{stability}";
    }

    private void Pick(long id, bool on)
    {
        _picked.Remove(id);
        if (on)
        {
            _picked.Add(id);
            // Two runs at most side by side: a third pick lets go of the oldest.
            while (_picked.Count > 2)
            {
                long dropped = _picked[0];
                _picked.RemoveAt(0);
                _listed.First(l => l.Run.Id == dropped).Toggle.SetIsOnWithoutNotify(false);
            }
        }

        _ = ShowAsync();
    }

    private async Task ShowAsync()
    {
        long[] picked = [.. _picked];
        if (picked.Length == 0)
        {
            _chart.Model = null;
            _exportCsv.Interactable = _exportJson.Interactable = _exportPng.Interactable = false;
            return;
        }

        RunHistoryStore store = Scene.Services.Get<RunHistory>().Store;
        var runs = new List<RunRecord>();
        foreach (long id in picked)
        {
            if (!_loaded.TryGetValue(id, out RunRecord? run))
            {
                try
                {
                    run = await Task.Run(() => store.Load(id)).ConfigureAwait(true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
                {
                    // The pick stays; the chart waits for a run that can be read.
                    _status.Text = "This run cannot be read: " + e.Message;
                    return;
                }

                if (run is null)
                {
                    continue;
                }

                _loaded[id] = run;
            }

            runs.Add(run);
        }

        if (!_picked.SequenceEqual(picked) || runs.Count == 0)
        {
            return; // picked again meanwhile: the later pick draws
        }

        // Runs of two kinds measure different things: their lines cannot share one axis.
        bool sameKind = runs.Count == 2 && runs[0].Kind == runs[1].Kind;
        _chart.Model = sameKind ? new WholeRunChartModel(runs[1], runs[0]) : new WholeRunChartModel(runs[^1]);
        _exportCsv.Interactable = _exportJson.Interactable = _exportPng.Interactable = true;
        _status.Text = runs.Count < 2 ? ""
            : !sameKind ? "Only runs of one kind can be compared: the last one picked is shown alone."
            : !RunComparison.AreComparable(runs[1], runs[0]) ? "These two runs were not made the same way (workers, sampling, files or power source differ): compare with care."
            : "";
    }

    private void Export(ExportFormat format)
    {
        if (_chart.Model is not WholeRunChartModel model)
        {
            return;
        }

        string folder = Scene.Services.Get<RunHistory>().ExportFolder;
        try
        {
            IPictureRenderer? renderer = Scene.Services.TryGet<IPictureRenderer>(out var found) ? found : null;
            _lastExport = RunExporter.Export(model.Run, format, folder, renderer, model.Compared);
            _status.Text = "Saved " + _lastExport;
            _openExport.Interactable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _status.Text = "Not saved: " + e.Message;
        }
    }

    private void OpenExport()
    {
        if (_lastExport is string path)
        {
            _ = OpenExportAsync(path);
        }
    }

    // Says so when the file cannot be opened: the user still has the file, at the path shown.
    private async Task OpenExportAsync(string path)
    {
        string? problem = Scene.Services.TryGet<IFileOpener>(out var opener)
            ? await opener.OpenFileAsync(path).ConfigureAwait(true)
            : "this desktop has no way to open files";
        if (problem is not null && !IsDestroyed)
        {
            _status.Text = $"The file could not be opened: {problem}. It is saved at {path}";
        }
    }
}
