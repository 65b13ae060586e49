namespace Ardentix.Runs;

/// <summary>
/// The storage test as a run: the file layer writes and reads each file and hands its timings to
/// <see cref="FileMeasured"/>; each file is a point (its write speed, with its read speed), and
/// the run's speeds are total bytes over total time. It finishes with its last file.
/// </summary>
/// <param name="fileSizeInBytes">Size of each file.</param>
/// <param name="filesAsked">Files the run makes when it runs to its end.</param>
/// <param name="mode">How the files are written ("cached" or "direct").</param>
public sealed class StorageTestRun(long fileSizeInBytes, int filesAsked, string mode) : Run(RunType.Storage)
{
    /// <summary>A megabyte here is always 1,048,576 bytes.</summary>
    public const double BytesPerMegabyte = 1024 * 1024;

    private long _bytes;
    private double _writeSeconds;
    private double _readSeconds;
    private int _files;

    public long FileSizeInBytes { get; } = fileSizeInBytes;

    public int FilesAsked { get; } = filesAsked;

    public string Mode { get; } = mode;

    /// <summary>Speed in MB/s of <paramref name="bytes"/> in <paramref name="seconds"/>; the time is at least <paramref name="resolution"/> (the clock's tick).</summary>
    public static double MegabytesPerSecond(long bytes, double seconds, double resolution) =>
        bytes / BytesPerMegabyte / Math.Max(seconds, resolution);

    /// <summary>One file measured: its bytes, and its write and read times in seconds (the clock's tick at least).</summary>
    public void FileMeasured(double now, long bytes, double writeSeconds, double readSeconds, double resolution)
    {
        if (!IsActive)
        {
            return;
        }

        _files++;
        _bytes += bytes;
        _writeSeconds += writeSeconds;
        _readSeconds += readSeconds;
        var point = new MeasuredPoint(_files, MegabytesPerSecond(bytes, writeSeconds, resolution), 0, Settled: true)
        {
            ReadMBps = MegabytesPerSecond(bytes, readSeconds, resolution),
        };
        Advance(now);
        AddPoint(point);
        Figures = CurrentFigures(now, resolution);
        NotifyFigures();
        if (_files >= FilesAsked)
        {
            End(now, RunPhase.Finished);
        }
    }

    private double _resolution = 1e-9;

    protected override void OnStart(double now)
    {
        SetPhase(RunPhase.Loaded);
        Figures = CurrentFigures(now, _resolution);
        if (FilesAsked <= 0)
        {
            End(now, RunPhase.Finished);
        }
    }

    protected override void OnAdvance(double now)
    {
    }

    protected override RunFigures FinalFigures(double now) => CurrentFigures(now, _resolution);

    private RunFigures CurrentFigures(double now, double resolution)
    {
        _resolution = resolution;
        return new()
        {
            Seconds = LoadedSeconds(now),
            Files = _files,
            WriteMBps = _files == 0 ? null : MegabytesPerSecond(_bytes, _writeSeconds, resolution),
            ReadMBps = _files == 0 ? null : MegabytesPerSecond(_bytes, _readSeconds, resolution),
        };
    }
}
