/*
 * Builds the tests menu as a column of four equal buttons, then creates the panels they open and
 * hands both to one TestsScreen. TestsScreen connects each button to its panel when it is created,
 * so every field has to be filled by then.
 */
using System.Numerics;
using Ardentix.Diagnostics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>Lays out the tests menu: a button for each test, and the test panels over it.</summary>
internal static class TestsScreenLayout
{
    public static TestsScreen Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ScreenFrame.Screen(screensArea, "Tests", "Tests", active, out SceneObject body);
        VerticalLayout menu = body.AddComponent<VerticalLayout>();
        menu.Spacing = ShellUi.Theme.Spacing * 2;
        var size = new Vector2(360, ShellUi.Theme.ControlHeight + 8);
        Button throttling = UIFactory.CreateButton(body, "ThrottlingPercentTestButton", "Throttling percentage test", ButtonStyle.Secondary, size);
        // Despite the memory names, this button is captioned as the storage speed test; it opens
        // the panel from BuildMemoryTest.
        Button memory = UIFactory.CreateButton(body, "MemorySpeedTestButton", "Storage speed test", ButtonStyle.Secondary, size);
        Button jobs = UIFactory.CreateButton(body, "StorageJobsButton", "Storage jobs (SEQ1M, RND4K)", ButtonStyle.Secondary, size);
        Button history = UIFactory.CreateButton(body, "RunHistoryButton", "Run history", ButtonStyle.Secondary, size);

        TestsScreen tests = screen.AddComponent<TestsScreen>();
        tests._throttlingPercentTestButton = throttling;
        tests._memorySpeedTestButton = memory;
        // The panels are built under the screen and not under the body, whose vertical layout
        // would otherwise line them up as further rows of the menu.
        tests._throttlingPercentTestPanel = TestPanelsLayout.BuildThrottlingPercentTest(screen);
        tests._memorySpeedTestPanel = TestPanelsLayout.BuildMemoryTest(screen);
        tests._storageJobsButton = jobs;
        tests._storageJobsPanel = TestPanelsLayout.BuildStorageJobs(screen);
        tests._runHistoryButton = history;
        tests._runHistoryPanel = History.RunHistoryPanelLayout.Build(screen);
        return tests;
    }
}
