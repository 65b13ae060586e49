using Ardentix.Tests;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class DeviceTabWindowTests
{
    private static readonly TimeSpan ViewSettle = TimeSpan.FromMilliseconds(400);

    [Fact]
    public async Task APersonReadsTheDeviceAndBatteryViewsWhileTheProbePingsLoopback()
    {
        using var session = await AppSession.StartAsync();
        var app = session.App;

        await session.PassFirstLaunchAsync();
        await session.ClickAsync("Tabs/DeviceTab", ViewSettle);
        session.Capture("device-01-base");
        await session.ClickAsync("Screens/Device/Body/Views/Battery", ViewSettle);
        session.Capture("device-02-battery");
        await session.ClickAsync("Screens/Device/Body/Views/Network", ViewSettle);
        session.Capture("device-03-network");
        await session.ClickAsync("Screens/Device/Body/Views/OpenGL", ViewSettle);
        session.Capture("device-04-opengl");

        await RealTimePatience.UntilAsync(() => app.Log.Contains("Ping to 127.0.0.1 : ", StringComparison.Ordinal), step: TimeSpan.FromMilliseconds(100));
        Assert.Contains("Ping to 127.0.0.1 : ", app.Log, StringComparison.Ordinal);
        Assert.Contains("QUVENTAR AndroidDeviceScanCore _pluginInstance created", app.Log, StringComparison.Ordinal);
    }
}
