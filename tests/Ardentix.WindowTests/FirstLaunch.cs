namespace Ardentix.WindowTests;

/// <summary>What a person does at a first launch before anything else: reads the privacy notice, then takes the tour.</summary>
public static class FirstLaunch
{
    /// <summary>The tour's pages in the order they come, each with its next button.</summary>
    public static readonly string[] TutorialPages =
    [
        "WelcomeGroup", "StartTutorialGroup", "MainScreenGraphGroup", "MainScreenButtonGroup", "MainScreenSliderGroup",
        "MainScreenEndTutorialGroup",
    ];

    private static readonly TimeSpan DrawTimeout = TimeSpan.FromSeconds(30);

    public static (int X, int Y) PrivacyOk(LayoutProbe probe) => probe.Center("PrivacyPanel/Card/Buttons/ClosePrivacyButton");

    public static (int X, int Y) NextButton(LayoutProbe probe, string page) =>
        probe.Center("Tutorial/TutorialCanvas/" + page + "/Buttons/NextButton");

    /// <summary>A primary button's accent blue, not the dimmed or dark colours around it.</summary>
    public static bool IsAccent(uint rgb) => (rgb & 0xFF) > ((rgb >> 16) & 0xFF) + 60;

    /// <summary>Dismisses the privacy notice and clicks through every page of the tour.</summary>
    public static async Task CompleteAsync(XDoTool xdo, long window, X11Window x, LayoutProbe probe)
    {
        var ok = PrivacyOk(probe);
        await x.WaitForPixelAsync(ok, IsAccent, DrawTimeout);
        await xdo.ClickAsync(window, ok.X, ok.Y);
        await Task.Delay(300);
        await TakeTourAsync(xdo, window, x, probe);
    }

    /// <summary>Clicks through every page of the tour, each once it is drawn.</summary>
    public static async Task TakeTourAsync(XDoTool xdo, long window, X11Window x, LayoutProbe probe)
    {
        foreach (var page in TutorialPages)
        {
            var next = NextButton(probe, page);
            // Beside the caption: its text is white.
            await x.WaitForPixelAsync((next.X - 60, next.Y), IsAccent, DrawTimeout);
            await xdo.ClickAsync(window, next.X, next.Y);
            await Task.Delay(300);
        }
    }
}
