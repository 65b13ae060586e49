using Ardentix.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests
{
    private static readonly string[] TabNames = ["CPUTab", "GPUTab", "RatingTab", "TestsTab", "DeviceTab", "SettingsTab"];

    [Fact]
    public async Task APersonClicksThroughEveryTabAndTheSettingsAndQuitsWithThemSaved()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app) = (session.Probe, session.App);

        // First launch: the privacy notice is up over the CPU screen, its OK button in the accent colour.
        await session.WaitForPrivacyNoticeAsync();
        var privacy = session.Capture("00-privacy");
        await session.PassFirstLaunchAsync();

        var previous = privacy;
        for (var i = 0; i < TabNames.Length; i++)
        {
            await session.ClickAsync("Tabs/" + TabNames[i]);
            var shot = session.Capture($"{i + 1:00}-{TabNames[i]}");
            Assert.False(shot.SequenceEqual(previous), $"nothing changed on screen after clicking {TabNames[i]}");
            previous = shot;
        }

        // The settings screen is showing: restore the defaults, then pick a sampling time of 2 s
        // and turn graph compression on.
        await session.ClickAsync("Screens/Settings/Body/ProgramSettings/LoadDefaultSettings");
        await session.ClickAsync("Screens/Settings/Body/ProgramSettings/SamplingTime/SamplingTimeDropdown");
        session.Capture("07-sampling-dropdown-open");
        await session.ClickAsync(probe.DropdownEntry("Screens/Settings/Body/ProgramSettings/SamplingTime/SamplingTimeDropdown", 3));
        await session.ClickAsync("Screens/Settings/Body/ProgramSettings/GraphCompression");
        session.Capture("08-settings-changed");

        // Leaving the settings screen saves them; the back key then asks before quitting.
        await session.ClickAsync("Tabs/CPUTab");
        await session.Xdo.KeyAsync("Escape");
        await Task.Delay(300);
        session.Capture("09-quit-confirmation");
        await session.ClickAsync("ClosePanel/Card/Buttons/YesButton");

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
}
