namespace Ardentix.Diagnostics;

/// <summary>
/// A storage run: each file's figures, and the speeds of the whole run as total bytes over total
/// time (not a mean of the files' speeds, which would weigh a fast small file like a slow one).
/// </summary>
public sealed class StorageRunResult(long fileSizeInBytes, StorageMode mode, IReadOnlyList<StorageFileResult> files)
{
    public long FileSizeInBytes { get; } = fileSizeInBytes;

    public StorageMode Mode { get; } = mode;

    public IReadOnlyList<StorageFileResult> Files { get; } = files;

    public double WriteMBps => Total(f => f.WriteTime);

    public double ReadMBps => Total(f => f.ReadTime);

    /// <summary>The mode as the results name it: "cached" or "direct".</summary>
    public string ModeName => StorageSpeed.ModeName(Mode);

    private double Total(Func<StorageFileResult, TimeSpan> time)
    {
        if (Files.Count == 0)
        {
            return 0;
        }

        long bytes = Files.Sum(f => f.Bytes);
        var elapsed = TimeSpan.FromTicks(Files.Sum(f => time(f).Ticks));
        return StorageSpeed.MegabytesPerSecond(bytes, elapsed, Files[0].TimestampFrequency);
    }
}
