using BigGustave;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class AppWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(false, "no display was found")]
    [InlineData(true, "cannot reach the X display")]
    public async Task WithoutAReachableDisplayTheAppExplainsAndExitsInsteadOfCrashing(bool unreachable, string reason)
    {
        // A display number no server listens on: the window library would end the process with a segmentation fault.
        var display = unreachable ? ":" + (6000 + (Environment.ProcessId % 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        using var app = AppProcess.Start(display);
        Assert.True(await app.WaitForExitAsync(StartTimeout), "the app kept running without a display");
        Assert.True(app.ExitCode == 2, $"exit code {app.ExitCode}:\n{app.Output}");
        Assert.Contains(reason, app.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ScreenshotAfterNFramesIsSavedAtTheWindowSizeAndTheAppExits()
    {
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name, "--screenshot", "shots/first.png", "--frames", "5");
        Assert.True(await app.WaitForExitAsync(StartTimeout), "the app did not stop after its frames:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");

        var png = Png.Open(app.PathInHome("shots/first.png"));
        Assert.Equal((1280, 800), (png.Width, png.Height));
        // The app's dark theme is drawn (at a first start under the privacy notice's backdrop), not a blank frame.
        var corner = png.GetPixel(4, 4);
        Assert.True(corner.R < 48 && corner.G < 48 && corner.B < 56, $"the corner is not the dark theme: {corner.R},{corner.G},{corner.B}");
    }

    [Fact]
    public async Task AWindowManagerCloseEndsTheAppCleanly()
    {
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var window = await new XDoTool(display.Name).WaitForWindowAsync("Ardentix", StartTimeout);
        await Task.Delay(300);
        Assert.False(app.HasExited, "the app stopped by itself:\n" + app.Output);

        using (var x = new X11Window(display.Name, window))
        {
            x.RequestClose();
        }

        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app ignored the close request");
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
    }
}
