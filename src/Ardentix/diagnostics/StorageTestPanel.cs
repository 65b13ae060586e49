using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Runs;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Ardentix.Diagnostics;

/// <summary>
/// The storage speed test: each test writes a file of random bytes into the app's data folder,
/// flushed to the device, reads it back from a cold cache and deletes it; the popup gives the
/// write and read speeds of the whole run in MB/s and the mode it ran in. The file operations
/// run in the background, timed there, and the run resumes on the frame thread after each.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroyed, which disposes the run's source.")]
public sealed class StorageTestPanel : Component
{
    internal const string PopupTitle = "Memory speed result";
    internal const string FailureTitle = "Storage test failed";
    internal const string BaseFileName = StorageSpeed.BaseFileName;
    internal const long BytesPerMegabyte = StorageSpeed.BytesPerMegabyte;

    internal Button _closeTestButton = null!;
    internal Button _startMemoryTest = null!;
    internal Button _forceStopMemoryTest = null!;
    internal Dropdown _testCountDropdown = null!;
    internal Dropdown _fileSizeDropdown = null!;
    internal Slider _testProgressSlider = null!;
    internal Label _waitMessageText = null!;
    internal Toggle _directIoToggle = null!;
    private long _fileSizeInBytes;
    private int _testCount;
    private StorageMode _mode;

    private static readonly long[] FileSizes = [8 * BytesPerMegabyte, 64 * BytesPerMegabyte, BytesPerMegabyte, 512 * BytesPerMegabyte, 1024 * BytesPerMegabyte];
    private static readonly int[] TestCounts = [5, 1, 10, 20];

    // The run in progress: cancelled by a stop, after which it does nothing more.
    private CancellationTokenSource? _run;

    // The last run started; a new one waits for it so the two never share a file name.
    private Task _lastRun = Task.CompletedTask;

    // The file the run has on disk, so a quit in the middle can still remove it.
    private string? _currentFile;
    private ILogger? _logger;

    internal long FileSizeInBytes => _fileSizeInBytes;

    internal int TestCount => _testCount;

    /// <summary>The run started last; complete once it has ended and cleaned up, whichever way.</summary>
    internal Task LastRun => _lastRun;

    /// <summary>The last run started, going on or ended: each file's speeds and the run's; null before any.</summary>
    internal StorageTestRun? Run => _storageRun;

    private StorageTestRun? _storageRun;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<StorageTestPanel>();

    private TimeProvider Clock => Scene.Services.TryGet<TimeProvider>(out var time) ? time : TimeProvider.System;

    private StorageFileLayer Files => Scene.Services.TryGet<StorageFileLayer>(out var files) ? files : StorageFileLayer.Default;

    public void StartMemoryTest()
    {
        StopMemoryTest();
        _fileSizeInBytes = TestPanelControls.Pick(_fileSizeDropdown, FileSizes, _fileSizeInBytes);
        _testCount = TestPanelControls.Pick(_testCountDropdown, TestCounts, _testCount);
        _mode = _directIoToggle.IsOn ? StorageMode.Direct : StorageMode.Cached;
        ShowRunning(true);
        TestPanelControls.ResetSlider(_testProgressSlider, 0, _testCount * 2);
        _ = CreateAndMeasureFile(BaseFileName, _fileSizeInBytes);
    }

    public void StopMemoryTest()
    {
        ShowRunning(false);
        EndRun();
    }

    /// <summary>
    /// The run: <see cref="_testCount"/> tests on files named after <paramref name="fileName"/> in
    /// the data folder. Returns at its first file operation and goes on across frames; the task
    /// completes once the run has ended and its file is gone.
    /// </summary>
    public Task CreateAndMeasureFile(string fileName, long fileSizeInBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fileSizeInBytes);
        string folder = Path.GetFullPath(Scene.Services.Get<AppPaths>().DataDir);
        StorageSpeed.TestFilePath(folder, fileName, 0);
        EndRun();
        _run = new CancellationTokenSource();
        CancellationToken token = _run.Token;
        Task previous = _lastRun;
        int testCount = _testCount;
        StorageMode mode = _mode;
        _lastRun = FrameTasks.Start(Scene, () => RunFiles(folder, fileName, fileSizeInBytes, testCount, mode, previous, token));
        return _lastRun;
    }

    /// <summary>Fills the test file and flushes it to the device in the background; completes with the write's time.</summary>
    public static Task<TimeSpan> WriteFileAsync(StorageSpeed speed, string filePath, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(speed);
        // Opened here, so the file exists as soon as its test has begun.
        SafeFileHandle file = speed.Create(filePath);
        return Task.Run(() => speed.Write(file, filePath, cancellationToken), CancellationToken.None);
    }

    /// <summary>Reads the whole test file back in the background; completes with the read's time.</summary>
    public static Task<TimeSpan> ReadFileAsync(StorageSpeed speed, string filePath, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(speed);
        return Task.Run(() => speed.Read(filePath, cancellationToken), CancellationToken.None);
    }

    public void MemoryTestResult(string fileSize, string testCount, string writeMbS, string reedMbS, string mode)
    {
        StopMemoryTest();
        string message = "file size: <color=red>" + fileSize + " MB</color> \ntest Count: <color=red>" + testCount
            + "</color> \nspeed write: <color=yellow>" + writeMbS + "</color> MB/s \nspeed reed: <color=green>" + reedMbS + "</color> MB/s"
            + " \nmode: " + mode;
        TestResultLog.Write(Logger, PopupTitle, message);
        Popup.Of(Scene)?.Init(PopupTitle, message);
        _lastMessage = message;
    }

    // The result text of the last run, as the history keeps it.
    private string _lastMessage = "";

    protected override void OnShown() =>
        TestPanelControls.Connect(_startMemoryTest, StartMemoryTest, _forceStopMemoryTest, StopMemoryTest, _closeTestButton, OnClose);

    protected override void OnHidden() => TestPanelControls.Release(_startMemoryTest, _forceStopMemoryTest, _closeTestButton);

    // At a quit the run's continuations never come: remove its file now.
    protected override void OnDestroyed()
    {
        EndRun();
        if (_currentFile is not null)
        {
            TryDelete(_currentFile);
        }
    }

    // The reason without the path the runtime appends to it, which is too long to wrap in the popup.
    internal static string FailureMessage(Exception error, string? file, bool removed)
    {
        string reason = error.Message;
        if (file is not null)
        {
            reason = reason.Replace(" : '" + file + "'", string.Empty, StringComparison.Ordinal)
                .Replace(" '" + file + "'", string.Empty, StringComparison.Ordinal)
                .Replace(file, Path.GetFileName(file), StringComparison.Ordinal);
        }

        string where = file is null ? string.Empty : " at " + Path.GetFileName(file);
        string left = file is null ? string.Empty
            : removed ? " \nNo test file is left in the data folder." : " \n" + Path.GetFileName(file) + " could not be removed from the data folder.";
        return "The storage test stopped" + where + ": <color=red>" + reason.TrimEnd('.') + "</color>" + left;
    }

    private static string ModeText(StorageMode mode) => mode == StorageMode.Direct ? "direct I/O" : "cached, flushed to the device";

    private void OnClose()
    {
        Object.SetActive(false);
        StopMemoryTest();
    }

    private void ShowRunning(bool running) =>
        TestPanelControls.ShowRunning(running, _startMemoryTest, _forceStopMemoryTest, _waitMessageText, _fileSizeDropdown, _testCountDropdown, _directIoToggle);

    private void StepSlider() => _testProgressSlider.SetValueWithoutNotify(_testProgressSlider.Value + 1);

    private async Task RunFiles(string folder, string fileName, long fileSizeInBytes, int testCount, StorageMode mode, Task previous, CancellationToken token)
    {
        string? path = null;
        DateTimeOffset started = Clock.GetLocalNow();
        // The run takes each file's timings and works out the speeds the popup, the log and the history show.
        var run = new StorageTestRun(fileSizeInBytes, testCount, StorageSpeed.ModeName(mode));
        _storageRun = run;
        run.Start(Time.UnscaledTime);
        try
        {
            if (!previous.IsCompleted)
            {
                await previous;
                if (token.IsCancellationRequested)
                {
                    run.Stop(Time.UnscaledTime);
                    return;
                }
            }

            Directory.CreateDirectory(folder);
            foreach ((string kept, string reason) in StorageSpeed.RemoveLeftovers(folder, fileName))
            {
                Logger.LogWarning("The storage speed test left {0} in place: {1}", kept, reason);
            }

            // One file at a time: the folder needs room for one, or nothing is written. (Its path is too long for the popup.)
            if (Files.FreeSpace(folder).FreeBytes is long free && free < fileSizeInBytes)
            {
                throw new StorageSpaceException("The data folder", fileSizeInBytes, free);
            }

            var speed = new StorageSpeed(fileSizeInBytes, mode, Files, Clock);
            for (int i = 0; i < testCount; i++)
            {
                path = StorageSpeed.TestFilePath(folder, fileName, i);
                _currentFile = path;
                TimeSpan writeTime = await InALaterFrame(WriteFileAsync(speed, path, token));
                if (token.IsCancellationRequested)
                {
                    run.Stop(Time.UnscaledTime);
                    return;
                }

                StepSlider();
                TimeSpan readTime = await InALaterFrame(ReadFileAsync(speed, path, token));
                if (token.IsCancellationRequested)
                {
                    run.Stop(Time.UnscaledTime);
                    return;
                }

                StepSlider();
                // Outside both timings.
                Files.Delete(path);
                StorageFileCleanup.Release(path);
                path = null;
                _currentFile = null;
                run.FileMeasured(Time.UnscaledTime, fileSizeInBytes, writeTime.TotalSeconds, readTime.TotalSeconds, 1.0 / speed.TimestampFrequency);
                MeasuredPoint file = run.Points[^1];
                Logger.LogInformation("Storage test file {0}: write {1:F2} MB/s, read {2:F2} MB/s ({3})",
                    i, file.Value, file.ReadMBps, run.Mode);
            }

            // A run of no files has ended at its start.
            if (!run.HasEnded)
            {
                run.Finish(Time.UnscaledTime);
            }

            RunFigures figures = run.Figures;
            MemoryTestResult(
                (fileSizeInBytes / BytesPerMegabyte).ToString(CultureInfo.InvariantCulture),
                testCount.ToString(CultureInfo.InvariantCulture),
                (figures.WriteMBps ?? 0).ToString("F2", CultureInfo.InvariantCulture),
                (figures.ReadMBps ?? 0).ToString("F2", CultureInfo.InvariantCulture),
                ModeText(mode));
            Keep(run, started, _lastMessage);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped during a file operation.
            run.Stop(Time.UnscaledTime);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "The storage speed test failed: {0}", e.Message);
            string? failed = path;
            bool removed = true;
            if (path is not null)
            {
                removed = TryDelete(path);
                path = null;
            }

            // A stopped run says nothing; a failed one ends, gives the panel back and says why.
            if (!token.IsCancellationRequested)
            {
                StopMemoryTest();
                string failure = FailureMessage(e, failed, removed);
                run.Fail(Time.UnscaledTime, e.Message);
                Popup.Of(Scene)?.Init(FailureTitle, failure);
                Keep(run, started, failure);
            }
            else
            {
                run.Stop(Time.UnscaledTime);
            }
        }
        finally
        {
            // A stopped or failed test leaves no file behind.
            if (path is not null)
            {
                TryDelete(path);
            }

            if (_currentFile is not null && !File.Exists(_currentFile))
            {
                _currentFile = null;
            }
        }
    }

    private void Keep(StorageTestRun run, DateTimeOffset started, string message) =>
        TestRunRecords.Keep(Scene, (device, power) => History.RunRecords.Of(run, started, TestRunRecords.StorageSettings(run, power), message, device));

    // A file operation that had completed at once still resumes the run in a later frame, as one
    // that completed in the background does: every step of the run shows in a frame of its own,
    // and a stop or a tab switch made after a frame always comes before the next step.
    private static async Task<T> InALaterFrame<T>(Task<T> operation)
    {
        bool completedAtOnce = operation.IsCompleted;
        T value = await operation;
        if (completedAtOnce)
        {
            await Task.Yield();
        }

        return value;
    }

    // The run notices at its next resumption and does nothing more.
    private void EndRun()
    {
        if (_run is null)
        {
            return;
        }

        _run.Cancel();
        _run.Dispose();
        _run = null;
    }

    private bool TryDelete(string path)
    {
        if (StorageSpeed.Remove(Files, path) is not string reason)
        {
            return true;
        }

        Logger.LogError("The storage speed test could not remove {0}: {1}", path, reason);
        return false;
    }
}
