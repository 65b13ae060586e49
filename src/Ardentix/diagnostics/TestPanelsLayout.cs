using Ardentix.Engine;
using Ardentix.Shell;

namespace Ardentix.Diagnostics;

/// <summary>Lays out the panels of the two timed tests, opened from the tests screen.</summary>
internal static class TestPanelsLayout
{
    public static SceneObject BuildThrottlingPercentTest(SceneObject testsScreen) =>
        Panel(testsScreen, "ThrottlingPercentTest", "Throttling percentage test");

    public static SceneObject BuildMemoryTest(SceneObject testsScreen) =>
        Panel(testsScreen, "MemoryTest", "Storage speed test");

    // Each panel covers the tests menu it is opened from.
    private static SceneObject Panel(SceneObject testsScreen, string name, string title)
    {
        SceneObject panel = ShellUi.Screen(testsScreen, name, title, active: false, out _);
        ShellUi.Fill(panel, ShellUi.Theme.Background);
        return panel;
    }
}
