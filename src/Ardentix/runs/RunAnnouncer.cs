namespace Ardentix.Runs;

/// <summary>
/// Where the screens announce each run they start, just before it starts, to whatever follows
/// every run of the process (the metrics endpoint attaches its series there). A scene without one
/// announces to nobody.
/// </summary>
public sealed class RunAnnouncer
{
    private readonly List<Action<Run, RunDetails>> _followers = [];

    /// <summary><paramref name="follower"/> hears of every run announced from now on.</summary>
    public void Follow(Action<Run, RunDetails> follower)
    {
        ArgumentNullException.ThrowIfNull(follower);
        _followers.Add(follower);
    }

    public void Announce(Run run, RunDetails details)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(details);
        foreach (Action<Run, RunDetails> follower in _followers)
            follower(run, details);
    }
}
