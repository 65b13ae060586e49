/*
 * Drives the run history panel through clicks in a headless-style app harness and checks what it
 * lists, draws, exports and reports. Runs are put into the app's own store before the panel is
 * opened from the Tests tab. The panel fills in later, so WaitForAsync must pass frames until the
 * expected state shows before anything is asserted. The tests cover two saved runs, an empty
 * history and a history file locked by another connection.
 */
using Ardentix.Engine.UI;
using Ardentix.History;
using Ardentix.Tests.Shell;
using static Ardentix.Shell.TabsCollection;
using static Ardentix.Tests.History.HistoryApp;

namespace Ardentix.Tests.History;

public sealed class RunHistoryPanelTests
{
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 9, 30, 0, TimeSpan.Zero);

    [Fact]
    public async Task TheNewestRunShowsASecondPickIsComparedAndAnExportLandsInTheDocumentsFolder()
    {
        using AppHarness app = Launch();
        RunHistoryStore store = app.Services.History.Store;
        // Saved before the panel opens, since opening it is what brings the list in.
        long older = store.Save(RunHistoryStoreTests.CpuRun(March12, stability: 99));
        long newer = store.Save(RunHistoryStoreTests.CpuRun(March12.AddDays(30), stability: 86));

        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._runHistoryButton);
        RunHistoryPanel panel = app.Main.TestsScreen._runHistoryPanel;
        Assert.True(await WaitForAsync(app, () => panel._chart.Model is not null), "the newest run was not drawn");
        Assert.Equal([newer, older], panel.Listed.Select(r => r.Id));
        Assert.Equal(newer, panel._chart.Model!.Run.Id);
        // Opening picks the newest run alone, with nothing set against it yet.
        Assert.Null(panel._chart.Model.Compared);
        // 30 days after 12 March is 11 April, and the time is shown in the run's own offset.
        Assert.StartsWith("11 Apr 09:30  CPU, score 6723, stability 86 %", RunHistoryPanel.RowText(panel.Listed[0]), StringComparison.Ordinal);

        // Row objects are named "Run" plus the id of the run, which is how a given row is found.
        Toggle olderRow = panel._rows.Object.FindChild("Run" + older)!.GetComponent<Toggle>()!;
        app.Click(olderRow);
        Assert.True(await WaitForAsync(app, () => panel._chart.Model?.Compared is not null), "the second pick was not compared");
        // The second pick becomes the main run and the one shown before moves to Compared, so the
        // export below is of the older run.
        Assert.Equal((older, newer), (panel._chart.Model!.Run.Id, panel._chart.Model.Compared!.Id));

        app.Click(panel._exportCsv);
        string path = Assert.IsType<string>(panel.LastExport);
        Assert.Equal(Path.Combine(app.Folder, "documents"), Path.GetDirectoryName(path));
        // The expected text comes from Load, because records from List carry no points.
        Assert.Equal(RunExporter.Csv(store.Load(older)!), File.ReadAllText(path));
        Assert.Equal("Saved " + path, panel._status.Text);

        app.Click(panel._openExport);
        Assert.Equal([path], app.Files.Opened);
        app.Click(panel._close);
        Assert.Equal(["Tests"], app.VisibleScreens());
    }

    [Fact]
    public async Task AnEmptyHistorySaysHowItFills()
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._runHistoryButton);
        RunHistoryPanel panel = app.Main.TestsScreen._runHistoryPanel;
        Assert.True(await WaitForAsync(app, () => panel._status.Text.Length > 0));
        Assert.StartsWith("No runs saved yet", panel._status.Text, StringComparison.Ordinal);
        // Without a run there is nothing to export, so the button is off.
        Assert.False(panel._exportPng.Interactable);
    }

    [Fact]
    public async Task AHistoryLockedByAnotherProgramSaysSoAndListsOnceItIsFree()
    {
        using AppHarness app = Launch();
        RunHistoryStore store = app.Services.History.Store;
        // This run creates the file to lock and gives the second visit something to draw.
        store.Save(RunHistoryStoreTests.CpuRun(new DateTimeOffset(2026, 3, 12, 9, 30, 0, TimeSpan.Zero)));
        // With pooling off, disposing the connection closes the file and so ends the lock; a
        // pooled one could stay open past this block.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            using (var exclusive = other.CreateCommand())
            {
                // The transaction belongs to the connection, so the lock outlives this command and
                // holds until the outer block ends.
                exclusive.CommandText = "BEGIN EXCLUSIVE";
                exclusive.ExecuteNonQuery();
            }

            app.ClickTab(MenuToggles.Tests);
            app.Click(app.Main.TestsScreen._runHistoryButton);
            RunHistoryPanel panel = app.Main.TestsScreen._runHistoryPanel;
            Assert.True(await WaitForAsync(app, () => panel._status.Text.Length > 0));
            Assert.Contains("the run history is in use by another program", panel._status.Text, StringComparison.Ordinal);
        }

        // The lock is gone by now; closing and opening the panel again makes it read the history
        // afresh.
        app.Click(app.Main.TestsScreen._runHistoryPanel._close);
        app.Click(app.Main.TestsScreen._runHistoryButton);
        Assert.True(await WaitForAsync(app, () => app.Main.TestsScreen._runHistoryPanel._chart.Model is not null));
    }
}
