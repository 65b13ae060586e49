/*
 * Follows one CPU run from the window to disk. The test starts and stops a run, opens it through
 * the button that appears in the results, and exports it as CSV from the history panel. It then
 * closes the app, loads the stored run through the app's own store class and compares it with the
 * CSV line by line.
 */
using System.Globalization;
using Ardentix.History;
using Ardentix.Tests;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class RunHistoryWindowTests
{
    [Fact]
    public async Task AStoppedCpuRunOpensWholeFromItsResultsAndItsCsvExportHoldsTheStoredPoints()
    {
        using var session = await AppSession.StartAsync();
        var (probe, app, x) = (session.Probe, session.App, session.X);
        await session.PassFirstLaunchAsync();

        var start = probe.Center("Screens/CPU/Body/StartMonitoring");
        var wholeRun = probe.Center(probe.PathOf("Screens/CPU", "WholeRunButton"));
        // Remembers the colour where the button will appear. The wait after the stop looks for any
        // change from it, so it must be read before the run starts.
        uint beforeRun = x.Capture(1280, 800).Pixels[(wholeRun.Y * 1280) + wholeRun.X];
        await session.ClickAsync(start);

        // The default 5 s of preparing, then several seconds of points before the stop.
        await Task.Delay(TimeSpan.FromSeconds(12));
        // The same button stops the run, so the same point is clicked again. Of the 12 seconds,
        // about 7 remain for points after the preparing time.
        await session.ClickAsync(start);

        // Saved: the results column shows the "Whole run" button where there was only the card.
        await x.WaitForPixelAsync(wholeRun, rgb => rgb != beforeRun, TimeSpan.FromSeconds(10));
        session.Capture("run-history-whole-run-button");
        await session.ClickAsync(wholeRun, TimeSpan.FromSeconds(1));

        // The panel opens on the run; its export buttons answer once the run is loaded.
        string documents = app.DocumentsFolder;
        var exportCsv = probe.Center(probe.PathOf("Screens/Tests/RunHistory", "ExportCsv"));
        string? csv = null;
        // Clicks again and again until a CSV file turns up or the time is over, because a click
        // that comes before the run is loaded exports nothing.
        for (var waited = RealTimePatience.Start(); csv is null && waited.HasTimeLeft();)
        {
            await session.ClickAsync(exportCsv, TimeSpan.FromMilliseconds(700));
            csv = Directory.Exists(documents) ? Directory.GetFiles(documents, "*.csv").FirstOrDefault() : null;
        }

        // Captured before the assertion, so a failed export still leaves a picture of the panel.
        session.Capture("run-history-panel");
        Assert.True(csv is not null, "no CSV was exported into the documents folder:\n" + app.Output);
        x.RequestClose();
        // The store is opened only once the app has ended, so the data folder no longer changes
        // while it is read.
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the app did not end:\n" + app.Output);

        var store = new RunHistoryStore(app.PathInHome("data"), NullLogger.Instance);
        // Exactly one run may be stored: the start and stop clicks must not have left a second
        // record.
        RunRecord stored = Assert.Single(store.List());
        RunRecord run = store.Load(stored.Id)!;
        Assert.Equal((RunKind.Cpu, RunEnd.Stopped), (run.Kind, run.End));
        Assert.NotEmpty(run.Points);
        string[] lines = File.ReadAllLines(csv!);
        Assert.Equal(RunExporter.CsvHeader + "," + Ardentix.Cli.CpuCsvOutput.TelemetryHeader, lines[0]);
        // The window's points carry the sensors' sample of their interval, as the command line's do.
        Assert.Contains(run.Points, p => p.Telemetry is not null);
        // One line per point plus the header.
        Assert.Equal(run.Points.Count, lines.Length - 1);
        for (int i = 0; i < run.Points.Count; i++)
        {
            string[] cells = lines[i + 1].Split(',');
            RunPoint point = run.Points[i];
            // Times and values are compared to three decimals, as the CSV may round them.
            Assert.Equal(point.T, double.Parse(cells[0], CultureInfo.InvariantCulture), 3);
            Assert.Equal(point.Value, double.Parse(cells[1], CultureInfo.InvariantCulture), 3);
            // A point without a percentage must give an empty cell, not a zero.
            Assert.Equal(point.Percent?.ToString(CultureInfo.InvariantCulture) ?? "", cells[2]);
        }
    }
}
