using Ardentix.Engine;
using Ardentix.Shell;

namespace Ardentix.Leaderboard;

/// <summary>
/// Lays out the leaderboard: its component sits on an object that stays active from launch on,
/// and the screen itself is the panel it shows and hides.
/// </summary>
internal static class LeaderboardLayout
{
    public static LeaderboardFirebase Build(SceneObject screensArea, bool active)
    {
        SceneObject holder = ShellUi.Node(screensArea, "Rating");
        ShellUi.Rect(holder).Stretch();
        SceneObject panel = ShellUi.Screen(holder, "Leaderboard", "Leaderboard", active, out _);
        LeaderboardFirebase leaderboard = holder.AddComponent<LeaderboardFirebase>();
        leaderboard._leadeboardCanvas = panel;
        return leaderboard;
    }
}
