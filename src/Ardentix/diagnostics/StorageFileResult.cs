namespace Ardentix.Diagnostics;

/// <summary>One test file's timings: the write up to its flush to the device, the read of the whole file.</summary>
public sealed record StorageFileResult(int Index, long Bytes, TimeSpan WriteTime, TimeSpan ReadTime, long TimestampFrequency)
{
    public double WriteMBps => StorageSpeed.MegabytesPerSecond(Bytes, WriteTime, TimestampFrequency);

    public double ReadMBps => StorageSpeed.MegabytesPerSecond(Bytes, ReadTime, TimestampFrequency);
}
