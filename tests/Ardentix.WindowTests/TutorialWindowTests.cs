/*
 * Walks through a first launch by clicking: the privacy notice, then each tutorial page, then a
 * normal close request. Screen pixels tell when a page is ready, and the preferences file read
 * after exit shows that the tour was recorded as done.
 */
using Ardentix.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class TutorialWindowTests
{
    [Fact]
    public async Task AtAFirstLaunchTheTourFollowsThePrivacyNoticePageByPageAndIsNotShownAgain()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app, x) = (session.Probe, session.App, session.X);

        await session.WaitForPrivacyNoticeAsync();
        await session.ClickAsync(FirstLaunch.PrivacyOk(probe));

        for (var i = 0; i < FirstLaunch.TutorialPages.Length; i++)
        {
            var next = FirstLaunch.NextButton(probe, FirstLaunch.TutorialPages[i]);
            // Samples 60 pixels left of the click point and waits for the accent colour, so the
            // click is not sent before the button is drawn.
            await x.WaitForPixelAsync((next.X - 60, next.Y), FirstLaunch.IsAccent, AppSession.StartTimeout);
            await Task.Delay(200);
            session.Capture($"tutorial-{i + 1}-{FirstLaunch.TutorialPages[i]}");
            await session.ClickAsync(next);
        }

        // The tour is over: the CPU screen's start button is no longer dimmed by it.
        var start = probe.Center("Screens/CPU/Body/StartMonitoring");
        await x.WaitForPixelAsync((start.X - 70, start.Y), FirstLaunch.IsAccent, TimeSpan.FromSeconds(5));
        session.Capture("tutorial-7-done");
        x.RequestClose();
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app did not end:\n" + app.Output);
        // Read only after the app has exited, so the value comes from what it left on disk.
        var saved = new JsonFilePreferences(app.PathInHome("config"), NullLogger.Instance);
        Assert.Equal(1, saved.GetInt("IsTutorialDisabled"));
    }
}
