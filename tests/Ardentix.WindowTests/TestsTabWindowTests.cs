namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class TestsTabWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private const string Storage = "Screens/Tests/MemoryTest/Body/Card/";

    [Fact]
    public async Task A_person_runs_the_storage_test_and_reads_its_result_with_no_test_file_left()
    {
        using var probe = new LayoutProbe();
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
        using var x = new X11Window(display.Name, window);
        await Task.Delay(800);

        var ok = probe.Center("PrivacyPanel/Card/Buttons/ClosePrivacyButton");
        var start = probe.Center(Storage + "Buttons/StartButton");
        var sizeEntry = probe.DropdownEntry(Storage + "FileSize/FileSizeDropdown", 2);
        var countEntry = probe.DropdownEntry(Storage + "TestCount/TestCountDropdown", 1);
        await WaitUntilDrawn(x, ok, rgb => (rgb & 0xFF) > ((rgb >> 16) & 0xFF) + 60);
        await Click(xdo, window, ok);
        await FirstLaunch.TakeTourAsync(xdo, window, x, probe);
        await Click(xdo, window, probe.Center("Tabs/TestsTab"));
        await Click(xdo, window, probe.Center("Screens/Tests/Body/ThrottlingPercentTestButton"));
        Capture(x, "tests-01-throttling-panel");
        await Click(xdo, window, probe.Center("Screens/Tests/ThrottlingPercentTest/Body/Card/Buttons/CloseButton"));

        // 1 MB, one test.
        await Click(xdo, window, probe.Center("Screens/Tests/Body/MemorySpeedTestButton"));
        await Click(xdo, window, probe.Center(Storage + "FileSize/FileSizeDropdown"));
        await Click(xdo, window, sizeEntry);
        await Click(xdo, window, probe.Center(Storage + "TestCount/TestCountDropdown"));
        await Click(xdo, window, countEntry);
        Capture(x, "tests-02-storage-panel");
        await Click(xdo, window, start);
        await Task.Delay(1000);
        Capture(x, "tests-03-storage-result");

        var data = app.PathInHome("data");
        Assert.Empty(Directory.GetFiles(data, "testFile*"));
        await xdo.KeyAsync("Escape");
        await Task.Delay(300);
        await Click(xdo, window, probe.Center("ClosePanel/Card/Buttons/YesButton"));
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "yes did not end the app:\n" + app.Output);
        Assert.Contains("speed reed: <color=green>", app.Output, StringComparison.Ordinal);
    }

    private static async Task WaitUntilDrawn(X11Window x, (int X, int Y) at, Func<uint, bool> test)
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var shot = x.Capture(1280, 800);
            if (test(shot.Pixels[(at.Y * 1280) + at.X]))
            {
                await Task.Delay(200);
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("The app's first screen was not drawn in time.");
    }

    private static void Capture(X11Window x, string name) => Screenshots.Save(name, x.Capture(1280, 800));

    private static async Task Click(XDoTool xdo, long window, (int X, int Y) at)
    {
        await xdo.ClickAsync(window, at.X, at.Y);
        await Task.Delay(300);
    }
}
