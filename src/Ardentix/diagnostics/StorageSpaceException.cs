using System.Globalization;

namespace Ardentix.Diagnostics;

/// <summary>The chosen folder's file system has less free space than the storage test needs; nothing was written.</summary>
public sealed class StorageSpaceException : IOException
{
    public StorageSpaceException()
    {
    }

    public StorageSpaceException(string message)
        : base(message)
    {
    }

    public StorageSpaceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public StorageSpaceException(string folder, long needed, long free)
        : base($"{folder} has {Megabytes(free, Math.Floor)} MB free; the test needs {Megabytes(needed, Math.Ceiling)} MB for its file. Nothing was written.")
    {
        Needed = needed;
        Free = free;
    }

    public long Needed { get; }

    public long Free { get; }

    // Rounded so that a shortfall never reads as enough.
    private static string Megabytes(long bytes, Func<double, double> round) =>
        (round(bytes * 10.0 / StorageSpeed.BytesPerMegabyte) / 10).ToString("0.#", CultureInfo.InvariantCulture);
}
