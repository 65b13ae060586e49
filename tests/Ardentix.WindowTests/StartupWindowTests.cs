/*
 * Starts the app on unusual X servers and checks how it copes. One test opens it thirty times in a
 * row on a server that resets whenever its last client leaves, the other once on a server without
 * GLX. Each start asks for a single frame and a screenshot, so a working app ends by itself, and
 * the exit code tells the outcome.
 */
using System.Diagnostics;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests
{
    /// <summary>
    /// Applies to each start on its own, not to the thirty together.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task ThirtyStartsInARowOnADisplayThatResetsBetweenClientsAllOpenTheirWindow()
    {
        // A server that resets when its last client leaves refuses connections for a moment: the
        // app's display check must not be that last client just before the window connects.
        using var display = await VirtualDisplay.StartAsync(resets: true);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            // Disposed at the end of each round, so no earlier app stays connected and the server
            // really loses its last client between starts.
            using var app = AppProcess.Start(display.Name, "--screenshot", "shot.png", "--frames", "1");
            Assert.True(await app.WaitForExitAsync(StartTimeout), $"start {i + 1} did not end:\n{app.Output}");
            Assert.True(app.ExitCode == 0, $"start {i + 1} of 30 ended with exit code {app.ExitCode} after {watch.Elapsed}:\n{app.Output}");
        }
    }

    [Fact]
    public async Task ADisplayWithoutOpenGLGetsTheReasonAndExitCode2InsteadOfACrash()
    {
        using var display = await VirtualDisplay.StartAsync(withoutGlx: true);
        using var app = AppProcess.Start(display.Name, "--screenshot", "shot.png", "--frames", "1");
        Assert.True(await app.WaitForExitAsync(StartTimeout), "the app kept running:\n" + app.Output);
        // Code 2 stands for the missing OpenGL here, while the working starts above end with 0.
        Assert.True(app.ExitCode == 2, $"exit code {app.ExitCode}:\n{app.Output}");
        Assert.Contains("offers no OpenGL (the GLX extension is missing)", app.Output, StringComparison.Ordinal);
        Assert.Contains("starting on display " + display.Name, app.Log, StringComparison.Ordinal);
    }
}
