using Ardentix.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly string[] TabNames = ["CPUTab", "GPUTab", "RatingTab", "TestsTab", "DeviceTab", "SettingsTab"];

    [Fact]
    public async Task A_person_clicks_through_every_tab_and_the_settings_and_quits_with_them_saved()
    {
        using var probe = new LayoutProbe();
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
        using var x = new X11Window(display.Name, window);
        // Capturing a window before it is mapped at its size is an X error that ends the process.
        await Task.Delay(800);

        // First launch: the privacy notice is up over the CPU screen, its OK button in the accent colour.
        var ok = probe.Center("PrivacyPanel/Card/Buttons/ClosePrivacyButton");
        await WaitUntilDrawn(x, ok, rgb => (rgb & 0xFF) > ((rgb >> 16) & 0xFF) + 60);
        var privacy = Capture(x, "00-privacy");
        await Click(xdo, window, ok);
        await FirstLaunch.TakeTourAsync(xdo, window, x, probe);

        var previous = privacy;
        for (var i = 0; i < TabNames.Length; i++)
        {
            await Click(xdo, window, probe.Center("Tabs/" + TabNames[i]));
            var shot = Capture(x, $"{i + 1:00}-{TabNames[i]}");
            Assert.False(shot.SequenceEqual(previous), $"nothing changed on screen after clicking {TabNames[i]}");
            previous = shot;
        }

        // The settings screen is showing: restore the defaults, then pick a sampling time of 2 s
        // and turn graph compression on.
        await Click(xdo, window, probe.Center("Screens/Settings/Body/ProgramSettings/LoadDefaultSettings"));
        await Click(xdo, window, probe.Center("Screens/Settings/Body/ProgramSettings/SamplingTime/SamplingTimeDropdown"));
        Capture(x, "07-sampling-dropdown-open");
        await Click(xdo, window, probe.DropdownEntry("Screens/Settings/Body/ProgramSettings/SamplingTime/SamplingTimeDropdown", 3));
        await Click(xdo, window, probe.Center("Screens/Settings/Body/ProgramSettings/GraphCompression"));
        Capture(x, "08-settings-changed");

        // Leaving the settings screen saves them; the back key then asks before quitting.
        await Click(xdo, window, probe.Center("Tabs/CPUTab"));
        await xdo.KeyAsync("Escape");
        await Task.Delay(300);
        Capture(x, "09-quit-confirmation");
        await Click(xdo, window, probe.Center("ClosePanel/Card/Buttons/YesButton"));

        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "yes did not end the app:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
        var saved = new JsonFilePreferences(app.PathInHome("config"), NullLogger.Instance);
        Assert.Equal(1, saved.GetInt("Privacy"));
        // Loading the defaults brought the tour back for the next start.
        Assert.Equal(-1, saved.GetInt("IsTutorialDisabled"));
        Assert.Equal(2f, saved.GetFloat("SamplingTime"));
        Assert.Equal(1, saved.GetInt("EnabledCompression"));
        Assert.Equal(5, saved.GetInt("PreparingTime"));
    }

    /// <summary>Waits until the window's pixel at <paramref name="at"/> passes <paramref name="test"/>: the scene has been drawn.</summary>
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

    private static uint[] Capture(X11Window x, string name)
    {
        var shot = x.Capture(1280, 800);
        Screenshots.Save(name, shot);
        return shot.Pixels;
    }

    private static async Task Click(XDoTool xdo, long window, (int X, int Y) at)
    {
        await xdo.ClickAsync(window, at.X, at.Y);
        await Task.Delay(300);
    }
}
