using Ardentix.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class TutorialWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task At_a_first_launch_the_tour_follows_the_privacy_notice_page_by_page_and_is_not_shown_again()
    {
        using var probe = new LayoutProbe();
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", Timeout);
        using var x = new X11Window(display.Name, window);
        await Task.Delay(800);

        var ok = FirstLaunch.PrivacyOk(probe);
        await x.WaitForPixelAsync(ok, FirstLaunch.IsAccent, Timeout);
        await xdo.ClickAsync(window, ok.X, ok.Y);
        await Task.Delay(300);

        for (var i = 0; i < FirstLaunch.TutorialPages.Length; i++)
        {
            var next = FirstLaunch.NextButton(probe, FirstLaunch.TutorialPages[i]);
            await x.WaitForPixelAsync((next.X - 60, next.Y), FirstLaunch.IsAccent, Timeout);
            await Task.Delay(200);
            Screenshots.Save($"tutorial-{i + 1}-{FirstLaunch.TutorialPages[i]}", x.Capture(1280, 800));
            await xdo.ClickAsync(window, next.X, next.Y);
            await Task.Delay(300);
        }

        // The tour is over: the CPU screen's start button is no longer dimmed by it.
        var start = probe.Center("Screens/CPU/Body/StartMonitoring");
        await x.WaitForPixelAsync((start.X - 70, start.Y), FirstLaunch.IsAccent, TimeSpan.FromSeconds(5));
        Screenshots.Save("tutorial-7-done", x.Capture(1280, 800));
        x.RequestClose();
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app did not end:\n" + app.Output);
        var saved = new JsonFilePreferences(app.PathInHome("config"), NullLogger.Instance);
        Assert.Equal(1, saved.GetInt("IsTutorialDisabled"));
    }
}
