using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// The storage speed test: each test writes a file of random bytes into the app's data folder,
/// reads it back and deletes it; the popup gives the mean write and read speeds in MB/s. The
/// file operations run in the background and the run resumes on the frame thread after each.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroyed, which disposes the run's source.")]
public sealed partial class MemoryTest : Component
{
    internal const string PopupTitle = "Memory speed result";
    internal const string BaseFileName = "testFile";
    internal const string FileNamePattern = "{0}_{1}.txt";
    internal const long BytesPerMegabyte = 1_048_576;
    private const int StreamBufferSize = 4096;
    private static readonly CompositeFormat FileNameFormat = CompositeFormat.Parse(FileNamePattern);

    internal Button _closeTestButton = null!;
    internal Button _startMemoryTest = null!;
    internal Button _forceStopMemoryTest = null!;
    internal Dropdown _testCountDropdown = null!;
    internal Dropdown _fileSizeDropdown = null!;
    internal Slider _testProggresSlider = null!;
    internal Label _waitMessageText = null!;
    private long _fileSizeInBytes;
    private int _testCount;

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

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<MemoryTest>();

    private TimeProvider Clock => Scene.Services.TryGet<TimeProvider>(out var time) ? time : TimeProvider.System;

    public void StartMemoryTest()
    {
        StopMemoryTest();
        CalculateFileSize();
        CalculateTestCount();
        _startMemoryTest.Object.SetActive(false);
        _forceStopMemoryTest.Object.SetActive(true);
        _waitMessageText.Object.SetActive(true);
        _testCountDropdown.Interactable = false;
        _fileSizeDropdown.Interactable = false;
        SetupSlider();
        _ = CreateAndMeasureFile(BaseFileName, _fileSizeInBytes);
    }

    public void StopMemoryTest()
    {
        _startMemoryTest.Object.SetActive(true);
        _forceStopMemoryTest.Object.SetActive(false);
        _waitMessageText.Object.SetActive(false);
        _fileSizeDropdown.Interactable = true;
        _testCountDropdown.Interactable = true;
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
        TestFilePath(folder, fileName, 0);
        EndRun();
        _run = new CancellationTokenSource();
        CancellationToken token = _run.Token;
        Task previous = _lastRun;
        int testCount = _testCount;
        _lastRun = FrameTasks.Start(Scene, () => Run(folder, fileName, fileSizeInBytes, testCount, previous, token));
        return _lastRun;
    }

    /// <summary>Writes <paramref name="content"/> as the whole file; completes once the file is closed.</summary>
    public static async Task WriteFileAsync(string filePath, byte[] content, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(content);
        var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, StreamBufferSize, useAsync: true);
        await using (stream)
        {
            await stream.WriteAsync(content, cancellationToken);
        }
    }

    /// <summary>Reads the whole file in one request.</summary>
    public static async Task<byte[]> ReadFileAsync(string filePath, CancellationToken cancellationToken = default)
    {
        var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBufferSize, useAsync: true);
        await using (stream)
        {
            var buffer = new byte[stream.Length];
            _ = await stream.ReadAsync(buffer, cancellationToken);
            return buffer;
        }
    }

    public void MemoryTestResult(string fileSize, string testCount, string writeMbS, string reedMbS)
    {
        StopMemoryTest();
        string message = "file size: <color=red>" + fileSize + " MB</color> \ntest Count: <color=red>" + testCount
            + "</color> \nspeed write: <color=yellow>" + writeMbS + "</color> MB/s \nspeed reed: <color=green>" + reedMbS + "</color> MB/s";
        Logger.LogWarning(message);
        UIController.Instance?.Popup.Init(PopupTitle, message);
    }

    /// <summary>
    /// The path of test <paramref name="index"/>'s file, directly inside <paramref name="folder"/>;
    /// a name that would reach anywhere else is refused.
    /// </summary>
    internal static string TestFilePath(string folder, string fileName, int index)
    {
        string name = string.Format(CultureInfo.InvariantCulture, FileNameFormat, fileName, index);
        string path = Path.GetFullPath(Path.Combine(folder, name));
        if (fileName.Length == 0 || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or ".."
            || !string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal))
        {
            throw new ArgumentException("A test file's name must be a plain file name.", nameof(fileName));
        }

        return path;
    }

    /// <summary>
    /// Megabytes per second for a timing. A timing below the clock's resolution counts as one
    /// tick of it, so a speed is never infinite.
    /// </summary>
    internal static double Speed(double megabytes, TimeSpan elapsed, long timestampFrequency) =>
        megabytes / Math.Max(elapsed.TotalMilliseconds / 1000, 1.0 / timestampFrequency);

    protected override void OnShown()
    {
        _startMemoryTest.Clicked += StartMemoryTest;
        _forceStopMemoryTest.Clicked += StopMemoryTest;
        _closeTestButton.Clicked += OnClose;
    }

    protected override void OnHidden()
    {
        _startMemoryTest.RemoveAllListeners();
        _forceStopMemoryTest.RemoveAllListeners();
        _closeTestButton.RemoveAllListeners();
    }

    // At a quit the run's continuations never come: remove its file now.
    protected override void OnDestroyed()
    {
        EndRun();
        if (_currentFile is not null)
        {
            TryDelete(_currentFile);
        }
    }

    private void OnClose()
    {
        Object.SetActive(false);
        StopMemoryTest();
    }

    private void CalculateFileSize()
    {
        int index = _fileSizeDropdown.Value;
        if (index >= 0 && index < FileSizes.Length)
        {
            _fileSizeInBytes = FileSizes[index];
        }
    }

    private void CalculateTestCount()
    {
        int index = _testCountDropdown.Value;
        if (index >= 0 && index < TestCounts.Length)
        {
            _testCount = TestCounts[index];
        }
    }

    private void SetupSlider()
    {
        _testProggresSlider.MinValue = 0;
        _testProggresSlider.SetValueWithoutNotify(0);
        _testProggresSlider.MaxValue = _testCount * 2;
    }

    private void StepSlider() => _testProggresSlider.SetValueWithoutNotify(_testProggresSlider.Value + 1);

    private async Task Run(string folder, string fileName, long fileSizeInBytes, int testCount, Task previous, CancellationToken token)
    {
        string? path = null;
        try
        {
            if (!previous.IsCompleted)
            {
                await previous;
                if (token.IsCancellationRequested)
                {
                    return;
                }
            }

            Directory.CreateDirectory(folder);
            RemoveLeftovers(folder, fileName);
            TimeProvider clock = Clock;
            double writeSum = 0;
            double readSum = 0;
            double megabytes = fileSizeInBytes / BytesPerMegabyte;
            for (int i = 0; i < testCount; i++)
            {
                path = TestFilePath(folder, fileName, i);
                byte[]? content = new byte[fileSizeInBytes];
                new Random().NextBytes(content);

                _currentFile = path;
                long writeStart = clock.GetTimestamp();
                await InALaterFrame(WriteFileAsync(path, content, token));
                // Let go of it before the read allocates its own: the large sizes need one buffer at a time, not two.
                content = null;
                if (token.IsCancellationRequested)
                {
                    return;
                }

                StepSlider();
                TimeSpan writeTime = clock.GetElapsedTime(writeStart);

                long readStart = clock.GetTimestamp();
                await InALaterFrame(ReadFileAsync(path, token));
                if (token.IsCancellationRequested)
                {
                    return;
                }

                StepSlider();
                File.Delete(path);
                path = null;
                _currentFile = null;
                TimeSpan readTime = clock.GetElapsedTime(readStart);

                writeSum += Speed(megabytes, writeTime, clock.TimestampFrequency);
                readSum += Speed(megabytes, readTime, clock.TimestampFrequency);
            }

            MemoryTestResult(
                megabytes.ToString(CultureInfo.InvariantCulture),
                testCount.ToString(CultureInfo.InvariantCulture),
                Mean(writeSum, testCount).ToString("F2", CultureInfo.InvariantCulture),
                Mean(readSum, testCount).ToString("F2", CultureInfo.InvariantCulture));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped during a file operation.
        }
        catch (Exception e)
        {
            Logger.LogError(e, "The storage speed test failed: {0}", e.Message);
        }
        finally
        {
            // A stopped or failed test leaves no file behind.
            if (path is not null)
            {
                TryDelete(path);
                if (_currentFile == path)
                {
                    _currentFile = null;
                }
            }
        }
    }

    // A file operation that had completed at once still resumes the run in a later frame, as one
    // that completed in the background does: every step of the run shows in a frame of its own,
    // and a stop or a tab switch made after a frame always comes before the next step.
    // It takes the task itself, so that the run keeps no hold on a read's buffer.
    private static async Task InALaterFrame(Task operation)
    {
        bool completedAtOnce = operation.IsCompleted;
        await operation;
        if (completedAtOnce)
        {
            await Task.Yield();
        }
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

    private static double Mean(double sum, int count) => count > 0 ? sum / count : 0;

    // Files of a run that a crash or power loss ended before it could remove them.
    private void RemoveLeftovers(string folder, string fileName)
    {
        string prefix = fileName + "_";
        foreach (string file in Directory.EnumerateFiles(folder, prefix + "*.txt"))
        {
            string name = Path.GetFileName(file);
            if (IndexPart().IsMatch(name.AsSpan(prefix.Length)))
            {
                TryDelete(file);
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The storage speed test could not remove {0}: {1}", path, e.Message);
        }
    }

    [GeneratedRegex(@"^[0-9]+\.txt$", RegexOptions.CultureInvariant)]
    private static partial Regex IndexPart();
}
