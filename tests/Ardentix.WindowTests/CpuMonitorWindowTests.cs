using Ardentix.Tests;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class CpuMonitorWindowTests
{
    [Fact]
    public async Task StartPreparesThenDrawsColouredBarsAndStopBringsTheStartButtonBack()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app, x) = (session.Probe, session.App, session.X);

        // First launch: dismiss the privacy notice and take the tour.
        await session.PassFirstLaunchAsync();

        var start = probe.Center("Screens/CPU/Body/StartMonitoring");
        await session.Xdo.ClickAsync(session.Window, start.X, start.Y);

        // The preparing panel is up for the default 5 s; then bars rise from the field's floor.
        var field = probe.Center("Screens/CPU/Body/GraphCard/GraphColumn/CPUGraph/FieldArea/Field");
        int left = field.X - 400, floor = field.Y + 150 - 3;
        bool drawn = await RealTimePatience.UntilAsync(() =>
        {
            var shot = x.Capture(1280, 800);
            for (int bar = 0; bar < 6; bar++)
            {
                uint rgb = shot.Pixels[(floor * 1280) + left + 8 + (bar * 20)];
                // A bar is red, yellow or green: a strong red or green channel, never the dark field.
                if (((rgb >> 16) & 0xFF) > 150 || ((rgb >> 8) & 0xFF) > 150)
                    return true;
            }
            return false;
        }, step: TimeSpan.FromMilliseconds(250));

        session.Capture("cpu-monitor-run");
        Assert.True(drawn, "no bar appeared in the CPU graph:\n" + app.Output);
        Assert.Contains("InitTask() task count: 1", app.Log);
        Assert.Contains("TestAllResource(), preparingDelay: 5", app.Log);

        // Stop: the start button (accent blue) is back where the stop button (red) was.
        await session.Xdo.ClickAsync(session.Window, start.X, start.Y);
        await x.WaitForPixelAsync((start.X - 70, start.Y), FirstLaunch.IsAccent, TimeSpan.FromSeconds(5));
        Assert.Contains("StopAllTask()", app.Log);
        // The saved run's comparison line and "Whole run" show under the strip.
        await Task.Delay(1500);
        session.Capture("cpu-monitor-stopped");
        x.RequestClose();
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app did not end:\n" + app.Output);
    }
}
