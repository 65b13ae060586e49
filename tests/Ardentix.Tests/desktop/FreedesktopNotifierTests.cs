using Ardentix.Desktop;
using Ardentix.Platform;
using Ardentix.Testing;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Desktop;

[RealMachine]
[Collection(RealMachineCollection.Name)]
public sealed class FreedesktopNotifierTests
{
    [Fact]
    public async Task ShowsThroughTheNotificationServiceAndClosesOnlyWhatThisBusShowed()
    {
        using PrivateSessionBus bus = await PrivateSessionBus.StartAsync();
        using FakeNotificationServer server = await FakeNotificationServer.RegisterAsync(bus.Address);
        var log = new CapturedLog();
        using var notifier = new FreedesktopNotifier(bus.Address, log.CreateLogger());

        // The frame thread makes these calls and waits for their answers.
        ShownNotification shown = Assert.NotNull(await OnAFrameThread(() => notifier.Show("Ardentix", "Come back", "ardentix")));
        Assert.Equal(11u, shown.Id);
        await OnAFrameThread(() => notifier.Close([shown, new ShownNotification("another-session", 12)]));

        Assert.Equal(["Notify(Ardentix, 0, ardentix, Ardentix, Come back, 0, 0, -1) = 11", "Close(11)"], server.Calls);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task WithoutANotificationServiceItLogsAndShowsNothing()
    {
        using PrivateSessionBus bus = await PrivateSessionBus.StartAsync();
        var log = new CapturedLog();
        using var notifier = new FreedesktopNotifier(bus.Address, log.CreateLogger());

        Assert.Null(notifier.Show("Ardentix", "Come back", null));
        Assert.Single(log.Messages(LogLevel.Warning));

        // A service that starts later is reached by the next notification.
        using FakeNotificationServer server = await FakeNotificationServer.RegisterAsync(bus.Address);
        Assert.NotNull(await OnAFrameThread(() => notifier.Show("Ardentix", "Again", null)));
        Assert.Single(server.Calls);
    }

    // A thread of its own with the frame thread's context, which runs nothing posted to it while
    // the call waits; the test's own thread stays free for the service in this process.
    private static Task<T> OnAFrameThread<T>(Func<T> call) => Task.Factory.StartNew(() =>
    {
        SynchronizationContext.SetSynchronizationContext(new Ardentix.Engine.FrameSynchronizationContext());
        return call();
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static Task OnAFrameThread(Action call) => OnAFrameThread(() =>
    {
        call();
        return true;
    });
}
