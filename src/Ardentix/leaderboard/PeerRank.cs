using System.Globalization;

namespace Ardentix.Leaderboard;

/// <summary>
/// Where this device stands among devices with the same processor whose scores were made by the
/// same score rule: the only ones its score can fairly be held against. A share of fewer than
/// <see cref="FewestPeers"/> devices says more about who happened to submit than about the machine.
/// </summary>
public sealed record PeerRank(int Peers, double? Percentile, string ProcessorType)
{
    public const int FewestPeers = 10;

    /// <summary>The line the board shows under its list.</summary>
    public string Text => Percentile is double percentile
        ? string.Create(CultureInfo.InvariantCulture, $"faster than {percentile:0} % of {Peers} devices with this processor")
        : string.Create(CultureInfo.InvariantCulture, $"too few devices with this processor to compare ({Peers})");

    /// <summary>
    /// The rank of <paramref name="own"/> among <paramref name="records"/>; null when this device has
    /// no record of the current score version. Faster means a lower score; a tie is not faster.
    /// </summary>
    public static PeerRank? Of(IReadOnlyList<UserFirebaseData> records, UserFirebaseData? own)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (own is null || ScoreVersion.Of(own.scoreVersion) != ScoreVersion.Current)
            return null;
        string processor = Normalise(own.processorType);
        int peers = 0;
        int slower = 0;
        foreach (UserFirebaseData record in records)
        {
            if (ReferenceEquals(record, own) || ScoreVersion.Of(record.scoreVersion) != ScoreVersion.Current
                || !string.Equals(Normalise(record.processorType), processor, StringComparison.Ordinal))
            {
                continue;
            }
            peers++;
            if (record.maxCUPValue > own.maxCUPValue)
                slower++;
        }
        return new PeerRank(peers, peers >= FewestPeers ? 100.0 * slower / peers : null, processor);
    }

    // The same processor is reported with runs of spaces by some firmware.
    private static string Normalise(string? type) =>
        string.Join(' ', (type ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
