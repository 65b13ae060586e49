/*
 * Checks what the app writes to the terminal and what goes to its log file. By default a
 * ten-second session closed through its window must leave standard output empty and show no log
 * lines, while the log file collects the pings. With --verbose the log lines do appear, yet
 * standard output stays empty, so they can only come through the error stream.
 */
namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class QuietConsoleWindowTests
{
    [Fact]
    public async Task TenSecondsOfTheWindowPrintNothingToTheTerminalWhileTheLogFileKeepsThePings()
    {
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var window = await new XDoTool(display.Name).WaitForWindowAsync("Ardentix", TimeSpan.FromSeconds(30));
        // A run of its own length: the probe pings about once a second all along.
        await Task.Delay(TimeSpan.FromSeconds(10));
        Assert.False(app.HasExited, "the app stopped by itself:\n" + app.Output);
        // The block ends this X connection before the wait for the app's exit begins.
        using (var x = new X11Window(display.Name, window))
        {
            x.RequestClose();
        }

        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app ignored the close request");
        Assert.Equal(string.Empty, app.StandardOutput);
        Assert.DoesNotContain("Ping to", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("info:", app.Output, StringComparison.Ordinal);

        string log = app.Log;
        // Takes the text after the last " info: " of the log's first line, so whatever stands
        // before the level doesn't matter. A line without that marker is compared whole.
        Assert.StartsWith("Ardentix ", log.Split('\n')[0].Split(" info: ")[^1], StringComparison.Ordinal);
        int pings = log.Split('\n').Count(line => line.Contains(" info: Ping to 127.0.0.1 : ", StringComparison.Ordinal));
        // At about one ping a second, ten seconds give roughly ten. Asking for five leaves room
        // for a slow start.
        Assert.True(pings >= 5, $"{pings} ping lines in the log:\n{log}");
    }

    [Fact]
    public async Task VerboseShowsEveryLogLineOnTheErrorStreamAndStillNothingOnStandardOutput()
    {
        using var display = await VirtualDisplay.StartAsync();
        // The frame limit makes the app end by itself, so this test needs no close request.
        using var app = AppProcess.Start(display.Name, "--verbose", "--frames", "30");
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(30)), "the app did not stop after its frames:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
        Assert.Equal(string.Empty, app.StandardOutput);
        Assert.Contains("info: Ardentix ", app.Output, StringComparison.Ordinal);
        Assert.Contains("dbug: LoadValues()", app.Output, StringComparison.Ordinal);
    }
}
