namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class TestsTabWindowTests
{
    private const string Storage = "Screens/Tests/MemoryTest/Body/Card/";

    [Fact]
    public async Task A_person_runs_the_storage_test_and_reads_its_result_with_no_test_file_left()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app) = (session.Probe, session.App);

        var sizeEntry = probe.DropdownEntry(Storage + "FileSize/FileSizeDropdown", 2);
        var countEntry = probe.DropdownEntry(Storage + "TestCount/TestCountDropdown", 1);
        await session.PassFirstLaunchAsync();
        await session.ClickAsync("Tabs/TestsTab");
        await session.ClickAsync("Screens/Tests/Body/ThrottlingPercentTestButton");
        session.Capture("tests-01-throttling-panel");
        await session.ClickAsync("Screens/Tests/ThrottlingPercentTest/Body/Card/Buttons/CloseButton");

        // 1 MB, one test.
        await session.ClickAsync("Screens/Tests/Body/MemorySpeedTestButton");
        await session.ClickAsync(Storage + "FileSize/FileSizeDropdown");
        await session.ClickAsync(sizeEntry);
        await session.ClickAsync(Storage + "TestCount/TestCountDropdown");
        await session.ClickAsync(countEntry);
        session.Capture("tests-02-storage-panel");
        await session.ClickAsync(Storage + "Buttons/StartButton");
        await Task.Delay(1000);
        session.Capture("tests-03-storage-result");

        var data = app.PathInHome("data");
        Assert.Empty(Directory.GetFiles(data, "testFile*"));
        await session.Xdo.KeyAsync("Escape");
        await Task.Delay(300);
        await session.ClickAsync("ClosePanel/Card/Buttons/YesButton");
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "yes did not end the app:\n" + app.Output);
        Assert.Contains("speed reed: <color=green>", app.Output, StringComparison.Ordinal);
    }
}
