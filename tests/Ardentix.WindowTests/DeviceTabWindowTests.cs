namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class DeviceTabWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_person_reads_the_device_and_battery_views_while_the_probe_pings_loopback()
    {
        using var probe = new LayoutProbe();
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
        using var x = new X11Window(display.Name, window);

        var ok = probe.Center("PrivacyPanel/Card/Buttons/ClosePrivacyButton");
        await WaitUntilDrawn(x, ok, rgb => (rgb & 0xFF) > ((rgb >> 16) & 0xFF) + 60);
        await Click(xdo, window, ok);
        await FirstLaunch.TakeTourAsync(xdo, window, x, probe);
        await Click(xdo, window, probe.Center("Tabs/DeviceTab"));
        Screenshots.Save("device-01-base", x.Capture(1280, 800));
        await Click(xdo, window, probe.Center("Screens/Device/Body/Views/Battery"));
        Screenshots.Save("device-02-battery", x.Capture(1280, 800));
        await Click(xdo, window, probe.Center("Screens/Device/Body/Views/Network"));
        Screenshots.Save("device-03-network", x.Capture(1280, 800));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!app.Output.Contains("Ping to 127.0.0.1 : ", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Contains("Ping to 127.0.0.1 : ", app.Output, StringComparison.Ordinal);
        Assert.Contains("QUVENTAR AndroidDeviceScanCore _pluginInstance created", app.Output, StringComparison.Ordinal);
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

    private static async Task Click(XDoTool xdo, long window, (int X, int Y) at)
    {
        await xdo.ClickAsync(window, at.X, at.Y);
        await Task.Delay(400);
    }
}
