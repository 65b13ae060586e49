/*
 * Runs the app's command-line picture export on a stored run and checks the result from outside.
 * One test seeds a run with constant values, exports it on a virtual display and looks for each
 * curve's colour at the pixel computed from the app's own layout code. The other exports without a
 * display and expects an explanation, exit code 1 and no file.
 */
using Ardentix.Engine;
using Ardentix.History;
using BigGustave;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class HistoryPictureWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task AnExportedChartIs1600By900WithTheCurvesWhereTheLayoutPutsThem()
    {
        // A flat run: 0.75 ms latency throughout (the left axis tops at 1 ms) and 25 % headroom.
        RunRecord run = new()
        {
            Kind = RunKind.Cpu,
            End = RunEnd.Stopped,
            Started = new DateTimeOffset(2026, 3, 12, 9, 30, 0, TimeSpan.Zero),
            DurationSeconds = 50,
            Settings = new RunSettings { Threads = 2, SamplingTime = 0.5 },
            Score = 10000,
            Max = 10000,
            Stability = 100,
            Points = [.. Enumerable.Range(1, 100).Select(i => new RunPoint(i * 0.5, 7500, 25))],
        };
        using var display = await VirtualDisplay.StartAsync();
        // The callback stores the run under the app's home, and the export then asks for it as run
        // 1. The relative file name run.png is expected in that same home.
        using var app = AppProcess.Start(display.Name,
            home => new RunHistoryStore(Path.Combine(home, "data"), NullLogger.Instance).Save(run),
            "history", "export", "1", "--png", "run.png");
        Assert.True(await app.WaitForExitAsync(Timeout), "the export did not end:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");

        var png = Png.Open(app.PathInHome("run.png"));
        Assert.Equal((WholeRunPicture.Width, WholeRunPicture.Height), (png.Width, png.Height));
        // The smaller ratio wins, so the layout fits both ways: at 1600 by 900 the ratios are 1.25
        // and 1.125, and the scale is 1.125.
        float scale = Math.Min(WholeRunPicture.Width / 1280f, WholeRunPicture.Height / 800f);
        RectF plot = WholeRunChart.PlotRect(new RectF(0, 0, WholeRunPicture.Width, WholeRunPicture.Height), scale);
        // The time axis ends at 50 s, so the middle of the plot is inside both lines.
        int x = (int)(plot.X + (plot.Width / 2));
        // Picture rows count downwards, so a height on the chart is subtracted from the plot's
        // bottom edge. Latency of 0.75 ms on an axis up to 1 ms lies three quarters of the way up,
        // headroom of 25 % one quarter.
        AssertColourNear(png, x, (int)(plot.Bottom - (0.75f * plot.Height)), WholeRunChart.ValueColor, "latency line");
        AssertColourNear(png, x, (int)(plot.Bottom - (0.25f * plot.Height)), WholeRunChart.HeadroomColor, "headroom line");
    }

    [Fact]
    public async Task WithoutADisplayTheExportSaysSo()
    {
        // A null display name starts the app with no X server to connect to.
        using var app = AppProcess.Start(null,
            home => new RunHistoryStore(Path.Combine(home, "data"), NullLogger.Instance).Save(new RunRecord { Points = [new RunPoint(1, 1, 1)] }),
            "history", "export", "1", "--png", "run.png");
        Assert.True(await app.WaitForExitAsync(Timeout), "the export did not end:\n" + app.Output);
        Assert.Equal(1, app.ExitCode);
        Assert.Contains("No picture was written: ", app.Output, StringComparison.Ordinal);
        Assert.Contains("no display was found", app.Output, StringComparison.Ordinal);
        // A refused export must not leave an empty or partial picture behind.
        Assert.False(File.Exists(app.PathInHome("run.png")));
    }

    // Lines are anti-aliased and two pixels wide: look a few pixels up and down for the colour.
    private static void AssertColourNear(Png png, int x, int y, Color32 expected, string what)
    {
        // Tries the seven rows from y - 3 to y + 3 in one column and passes at the first match, so
        // the caller's point must lie at least three rows inside the picture.
        for (int dy = -3; dy <= 3; dy++)
        {
            Pixel p = png.GetPixel(x, y + dy);
            // All three channels must be within 39 of the expected colour: for an expected 200,
            // anything from 161 to 239 will do.
            if (Math.Abs(p.R - expected.R) < 40 && Math.Abs(p.G - expected.G) < 40 && Math.Abs(p.B - expected.B) < 40)
            {
                return;
            }
        }

        // The failure message names the colour at the exact point asked for, not the closest one
        // found.
        Pixel at = png.GetPixel(x, y);
        Assert.Fail($"no {what} near ({x},{y}): {at.R},{at.G},{at.B}");
    }
}
