using Ardentix.Database;

namespace Ardentix.Leaderboard;

/// <summary>Takes the board's children as the database reads them and keeps the ranked records.</summary>
internal sealed class LeaderboardCollector(string? ownKey) : IChildJsonReader
{
    private TextPool _pool = new();

    public List<UserFirebaseData> Records { get; private set; } = [];

    public UserFirebaseData? Own { get; set; }

    public int Children { get; private set; }

    public int Unreadable { get; private set; }

    public int WithoutScore { get; private set; }

    public void Begin()
    {
        _pool = new TextPool();
        Records = [];
        Own = null;
        Children = 0;
        Unreadable = 0;
        WithoutScore = 0;
    }

    public void Child(string key, ReadOnlySpan<byte> json) => Take(key, json);

    /// <summary>Counts a record that was read apart and could not be.</summary>
    public void CountUnreadable() => Unreadable++;

    /// <summary>Reads one child; the record when it is ranked.</summary>
    public UserFirebaseData? Take(string key, ReadOnlySpan<byte> json)
    {
        Children++;
        switch (LeaderboardRecordReader.Read(json, _pool, out UserFirebaseData? record))
        {
            case RecordVerdict.Ranked:
                Records.Add(record!);
                if (string.Equals(key, ownKey, StringComparison.Ordinal))
                    Own = record;
                return record;
            case RecordVerdict.NoScore:
                WithoutScore++;
                return null;
            default:
                Unreadable++;
                return null;
        }
    }
}
