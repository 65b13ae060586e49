using System.Globalization;

namespace Ardentix.Diagnostics;

/// <summary>
/// One storage job: blocks of <see cref="BlockSize"/> bytes read or written in <see cref="Pattern"/>
/// order, <see cref="QueueDepth"/> requests in flight at a time on one file.
/// </summary>
public sealed record StorageJob(StoragePattern Pattern, int BlockSize, int QueueDepth, StorageAccess Access)
{
    public const int MinBlockSize = 4096;
    public const int MaxBlockSize = 16 * 1_048_576;
    public const int MaxQueueDepth = 256;

    /// <summary>The four standard jobs disk tests compare, each read and then written: reads first, so each write lands on blocks already allocated.</summary>
    public static IReadOnlyList<StorageJob> Preset { get; } = Both(
    [
        (StoragePattern.Sequential, 1_048_576, 8),
        (StoragePattern.Sequential, 1_048_576, 1),
        (StoragePattern.Random, 4096, 32),
        (StoragePattern.Random, 4096, 1),
    ]);

    /// <summary>The name disk tests give it, "SEQ1M Q8T1" or "RND4K Q1T1": pattern and block, queue depth, one thread of jobs.</summary>
    public string Name => (Pattern == StoragePattern.Sequential ? "SEQ" : "RND") + BlockName(BlockSize).ToUpperInvariant()
        + " Q" + QueueDepth.ToString(CultureInfo.InvariantCulture) + "T1";

    /// <summary>"seq" or "rand", as the command line and the documents name it.</summary>
    public string PatternName => Pattern == StoragePattern.Sequential ? "seq" : "rand";

    /// <summary>"read" or "write".</summary>
    public string AccessName => Access == StorageAccess.Read ? "read" : "write";

    /// <summary>The read and write job of each shape: all reads, then all writes.</summary>
    public static IReadOnlyList<StorageJob> Both(IEnumerable<(StoragePattern Pattern, int BlockSize, int QueueDepth)> shapes)
    {
        var list = shapes.ToList();
        return
        [
            .. list.Select(s => new StorageJob(s.Pattern, s.BlockSize, s.QueueDepth, StorageAccess.Read)),
            .. list.Select(s => new StorageJob(s.Pattern, s.BlockSize, s.QueueDepth, StorageAccess.Write)),
        ];
    }

    /// <summary>"4k", "1m", "16m": a size of whole KiB or MiB as the command line takes it.</summary>
    public static string BlockName(int bytes) => bytes % 1_048_576 == 0
        ? (bytes / 1_048_576).ToString(CultureInfo.InvariantCulture) + "m"
        : (bytes / 1024).ToString(CultureInfo.InvariantCulture) + "k";

    /// <summary>Parses "4k", "64K", "1m", "16M" or a byte count; null unless it is a power of two from 4 KiB to 16 MiB.</summary>
    public static int? ParseBlock(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        string trimmed = text.Trim();
        long unit = char.ToLowerInvariant(trimmed[^1]) switch
        {
            'k' => 1024,
            'm' => 1_048_576,
            _ => 1,
        };
        string number = unit == 1 ? trimmed : trimmed[..^1];
        if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long value) || value > MaxBlockSize)
        {
            return null;
        }

        long bytes = value * unit;
        return bytes is >= MinBlockSize and <= MaxBlockSize && long.IsPow2(bytes) ? (int)bytes : null;
    }
}
