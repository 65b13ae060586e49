using Ardentix.Engine;

namespace Ardentix.Leaderboard;

/// <summary>
/// The leaderboard: it sits on an object that is always active and shows or hides its panel
/// itself. Fetching and listing the records is still to come.
/// </summary>
public sealed class LeaderboardFirebase : Component
{
    /// <summary>The leaderboard's panel, shown and hidden as a whole.</summary>
    internal SceneObject _leadeboardCanvas = null!;

    /// <summary>Shows the leaderboard.</summary>
    public void ShowLeaderboard() => _leadeboardCanvas.SetActive(true);

    /// <summary>Hides the leaderboard.</summary>
    public void CloseLeaderboard() => _leadeboardCanvas.SetActive(false);
}
