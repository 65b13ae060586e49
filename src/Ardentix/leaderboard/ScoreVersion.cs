namespace Ardentix.Leaderboard;

/// <summary>
/// The version of the score's rule and load. Scores of different versions are not compared:
/// raise <see cref="Current"/> whenever the load, its compilation or the score rule changes what
/// a machine scores. A record without the field was made before versions existed.
/// </summary>
public static class ScoreVersion
{
    /// <summary>2: the worker loop is fully optimised from its first batch, so a preparing phase reads about 8 % lower than before.</summary>
    public const int Current = 2;

    /// <summary>What a record without <c>scoreVersion</c> counts as.</summary>
    public const int Unversioned = 1;

    /// <summary>The version a record's field stands for (0 or absent: unversioned).</summary>
    public static int Of(int recorded) => recorded >= 1 ? recorded : Unversioned;
}
