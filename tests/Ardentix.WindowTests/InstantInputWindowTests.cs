namespace Ardentix.WindowTests;

/// <summary>Clicks and key strokes with no time between press and release reach the window after it has idled.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstantInputWindowTests
{
    private static readonly string[] TabNames = ["GPUTab", "CPUTab", "TestsTab", "DeviceTab", "SettingsTab", "RatingTab"];
    private const string Duration = "Screens/Tests/ThrottlingPercentTest/Body/Card/Duration/DurationField";
    private const string Caption = "Screens/Tests/ThrottlingPercentTest/Body/Card/Duration/Text";

    [Fact]
    public async Task InstantClicksSwitchTabsAndInstantKeyStrokesTypeAfterTheWindowIdled()
    {
        using var session = await AppSession.StartAsync();
        await session.PassFirstLaunchAsync();
        await Task.Delay(TimeSpan.FromSeconds(10));

        // The chosen tab carries the accent underline along its bottom edge.
        var switched = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            string tab = TabNames[i % TabNames.Length];
            var (x, y) = session.Probe.Center("Tabs/" + tab);
            await session.Xdo.TapAsync(session.Window, x, y);
            await Task.Delay(700);
            var shot = session.Capture($"instant-{i + 1:00}-{tab}");
            var bounds = session.Probe.Bounds("Tabs/" + tab);
            if (Enumerable.Range(bounds.Y + (bounds.Height / 2), bounds.Height / 2).Any(row => FirstLaunch.IsAccent(shot[(row * 1280) + x])))
            {
                switched.Add(tab);
            }

            // Long enough without input for the window to wait at its still rate again.
            await Task.Delay(1500);
        }

        Assert.True(switched.Count == 10, "instant clicks switched only to " + string.Join(", ", switched));

        // The duration field: a held "2" gives the picture of "2"; after an idle, an instant "2"
        // must give the same. Each picture is taken with the field left, so no caret blinks in it.
        await session.ClickAsync("Tabs/TestsTab");
        await session.ClickAsync("Screens/Tests/Body/ThrottlingPercentTestButton");
        var field = session.Probe.Bounds(Duration);
        await session.ClickAsync(Duration);
        await session.Xdo.KeyAsync("BackSpace");
        await session.Xdo.KeyAsync("2");
        await session.ClickAsync(Caption);
        var held = session.Capture("instant-11-held-2");
        await session.ClickAsync(Duration);
        await session.Xdo.KeyAsync("BackSpace");
        await session.ClickAsync(Caption);
        var empty = session.Capture("instant-12-empty");
        Assert.False(Region(empty, field).SequenceEqual(Region(held, field)), "a held key typed nothing");

        await Task.Delay(TimeSpan.FromSeconds(5));
        var (fieldX, fieldY) = session.Probe.Center(Duration);
        await session.Xdo.TapAsync(session.Window, fieldX, fieldY);
        await Task.Delay(300);
        await session.Xdo.TypeAsync("2");
        await Task.Delay(300);
        await session.ClickAsync(Caption);
        var typed = session.Capture("instant-13-typed-2");
        Assert.True(Region(typed, field).SequenceEqual(Region(held, field)), "an instant key stroke after an idle did not type 2");
    }

    private static uint[] Region(uint[] pixels, (int X, int Y, int Width, int Height) area)
    {
        var part = new uint[area.Width * area.Height];
        for (var row = 0; row < area.Height; row++)
        {
            Array.Copy(pixels, ((area.Y + row) * 1280) + area.X, part, row * area.Width, area.Width);
        }

        return part;
    }
}
