using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// The standard storage jobs in the window: SEQ1M Q8T1, SEQ1M Q1T1, RND4K Q32T1 and RND4K Q1T1,
/// each read and then written, on one test file in the data folder, as `ardentix storage --preset`
/// runs them; the table fills in row by row with each job's MB/s, IOPS and latency percentiles.
/// Each job runs and is timed off the frame thread; the run resumes on the frame thread after each.
/// A stop, a close or a tab switch ends the run after the jobs' requests in flight; the file goes
/// with it (and at a quit with the process).
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroyed, which disposes the run's source.")]
public sealed class StorageJobsPanel : Component
{
    internal static readonly int[] SizesMB = [1024, 256, 64];

    internal Button _closeButton = null!;
    internal Button _startButton = null!;
    internal Button _stopButton = null!;
    internal Dropdown _sizeDropdown = null!;
    internal Toggle _directIoToggle = null!;
    internal Slider _progressSlider = null!;
    internal Label _statusText = null!;

    /// <summary>The table's cells, a row per preset job: rw, MB/s, IOPS, p50, p99, p99.9.</summary>
    internal Label[][] _cells = [];

    private CancellationTokenSource? _run;
    private Task _lastRun = Task.CompletedTask;
    private ILogger? _logger;

    /// <summary>The run started last; complete once it has ended and its file is gone.</summary>
    internal Task LastRun => _lastRun;

    /// <summary>The last run's jobs, finished or not.</summary>
    internal StorageJobsRun? LastResult { get; private set; }

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<StorageJobsPanel>();

    private TimeProvider Clock => Scene.Services.TryGet<TimeProvider>(out var time) ? time : TimeProvider.System;

    private StorageFileLayer Files => Scene.Services.TryGet<StorageFileLayer>(out var files) ? files : StorageFileLayer.Default;

    /// <summary>Starts the jobs; the run goes on across frames.</summary>
    public void StartJobs()
    {
        StopJobs();
        long size = TestPanelControls.Pick(_sizeDropdown, SizesMB, SizesMB[0]) * StorageSpeed.BytesPerMegabyte;
        StorageMode mode = _directIoToggle.IsOn ? StorageMode.Direct : StorageMode.Cached;
        ShowRunning(true);
        ClearTable();
        TestPanelControls.ResetSlider(_progressSlider, 0, StorageJob.Preset.Count);
        _statusText.Text = "Filling the test file…";
        _run = new CancellationTokenSource();
        CancellationToken token = _run.Token;
        Task previous = _lastRun;
        string folder = Path.GetFullPath(Scene.Services.Get<AppPaths>().DataDir);
        _lastRun = FrameTasks.Start(Scene, () => Run(folder, size, mode, previous, token));
    }

    public void StopJobs()
    {
        ShowRunning(false);
        if (_run is not null)
        {
            _statusText.Text = "Stopped. The test file is removed.";
            _run.Cancel();
            _run.Dispose();
            _run = null;
        }
    }

    protected override void OnShown() => TestPanelControls.Connect(_startButton, StartJobs, _stopButton, StopJobs, _closeButton, OnClose);

    protected override void OnHidden()
    {
        TestPanelControls.Release(_startButton, _stopButton, _closeButton);
        // A hidden panel's run would go on unseen, writing the disk: it ends with the panel.
        StopJobs();
    }

    protected override void OnDestroyed() => StopJobs();

    private void OnClose() => Object.SetActive(false);

    private void ShowRunning(bool running) =>
        TestPanelControls.ShowRunning(running, _startButton, _stopButton, waitMessage: null, _sizeDropdown, _directIoToggle);

    private void ClearTable()
    {
        foreach (Label[] row in _cells)
        {
            for (int column = 1; column < row.Length; column++)
            {
                row[column].Text = "–";
            }
        }
    }

    private void Fill(int row, StorageJobResult result)
    {
        if (row >= _cells.Length)
        {
            return;
        }

        Label[] cells = _cells[row];
        string[] texts =
        [
            result.Job.AccessName,
            result.MBps.ToString("0.00", CultureInfo.InvariantCulture),
            result.Iops.ToString("0", CultureInfo.InvariantCulture),
            result.P50Us.ToString("0", CultureInfo.InvariantCulture),
            result.P99Us.ToString("0", CultureInfo.InvariantCulture),
            result.P999Us.ToString("0", CultureInfo.InvariantCulture),
        ];
        for (int i = 0; i < texts.Length && i + 1 < cells.Length; i++)
        {
            cells[i + 1].Text = texts[i];
        }
    }

    private async Task Run(string folder, long size, StorageMode mode, Task previous, CancellationToken token)
    {
        var results = new List<StorageJobResult>();
        DateTimeOffset started = Clock.GetLocalNow();
        double startedAt = Time.UnscaledTime;
        StorageTestFile? file = null;
        try
        {
            // The last run's requests in flight and its file are done with first.
            await previous;
            if (token.IsCancellationRequested)
            {
                return;
            }

            Directory.CreateDirectory(folder);
            StorageFileLayer layer = Files;
            file = await Task.Run(() =>
            {
                foreach ((string kept, string reason) in StorageTestFile.RemoveLeftovers(folder))
                {
                    Logger.LogWarning("The storage jobs left {0} in place: {1}", kept, reason);
                }

                StorageTestFile created = StorageTestFile.Create(folder, size, mode, layer);
                try
                {
                    created.Fill(token);
                    return created;
                }
                catch
                {
                    created.Dispose();
                    throw;
                }
            }, CancellationToken.None);
            if (token.IsCancellationRequested)
            {
                return;
            }

            var runner = new StorageJobRunner(file, Clock);
            for (int i = 0; i < StorageJob.Preset.Count; i++)
            {
                StorageJob job = StorageJob.Preset[i];
                _statusText.Text = $"{job.Name} {job.AccessName}…";
                StorageJobResult result = await Task.Run(() => runner.Run(job, TimeSpan.FromSeconds(StorageJobsTable.DefaultSeconds), token), CancellationToken.None);
                if (token.IsCancellationRequested)
                {
                    return;
                }

                results.Add(result);
                Fill(i, result);
                _progressSlider.SetValueWithoutNotify(i + 1);
                Logger.LogInformation("Storage job {0} {1}: {2:F2} MB/s, {3:F0} IOPS, p50 {4:F0} µs, p99 {5:F0} µs, p99.9 {6:F0} µs",
                    job.Name, job.AccessName, result.MBps, result.Iops, result.P50Us, result.P99Us, result.P999Us);
            }

            var run = new StorageJobsRun(folder, size, file.Mode, file.Note, results);
            LastResult = run;
            StopJobs();
            _statusText.Text = Summary(run);
            string text = StorageJobsTable.ResultText(run, interrupted: false);
            Logger.LogWarning("{Result}", text);
            TestRunRecords.Keep(Scene, (device, power) =>
                TestRunRecords.StorageJobs(run, started, Time.UnscaledTime - startedAt, History.RunEnd.Finished, text, device, power));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped during a job.
        }
        catch (Exception e)
        {
            Logger.LogError(e, "The storage jobs failed: {0}", e.Message);
            if (!token.IsCancellationRequested)
            {
                StopJobs();
                _statusText.Text = "The storage jobs stopped: " + e.Message;
                if (results.Count > 0 && file is not null)
                {
                    var run = new StorageJobsRun(folder, size, file.Mode, file.Note, results);
                    LastResult = run;
                    TestRunRecords.Keep(Scene, (device, power) => TestRunRecords.StorageJobs(run, started,
                        Time.UnscaledTime - startedAt, History.RunEnd.Failed, "The storage jobs stopped: " + e.Message, device, power));
                }
            }
        }
        finally
        {
            file?.Dispose();
            if (token.IsCancellationRequested && results.Count > 0 && file is not null)
            {
                LastResult = new StorageJobsRun(folder, size, file.Mode, file.Note, results);
            }
        }
    }

    private static string Summary(StorageJobsRun run) =>
        $"Done: {run.Jobs.Count} jobs on a {run.FileSizeInBytes / StorageSpeed.BytesPerMegabyte} MB file, {run.ModeName}"
        + (run.Note is null ? "." : ". " + char.ToUpperInvariant(run.Note[0]) + run.Note[1..] + ".");
}
