using Ardentix.Tests.Shell;

namespace Ardentix.Tests.History;

/// <summary>The window app as the history tests drive it.</summary>
internal static class HistoryApp
{
    // A launch after the privacy notice was dismissed, so it does not cover the screens.
    public static AppHarness Launch()
    {
        var app = new AppHarness(seed: p => p.SetInt(Ardentix.Shell.SettingsScreen.PrivacyKey, 1));
        app.Host.Step();
        return app;
    }

    // The history is read and written off the frame thread: frames pass until what it brings back is there.
    public static Task<bool> WaitForAsync(AppHarness app, Func<bool> condition) =>
        RealTimePatience.UntilAsync(() =>
        {
            if (condition())
                return true;
            app.Host.StepFrames(1);
            return condition();
        }, step: TimeSpan.FromMilliseconds(5));
}
