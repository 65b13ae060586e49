/*
 * Drives the rating screen inside the whole app on a headless host, from the click on its tab to
 * the finished rows. Most tests launch the app, seed the "anti-rating" node and open the tab. The
 * screen then works in two phases: IsReading while the database answers, and IsBusy while rows are
 * added. The first phase needs real time, so its helpers mix frames with short delays; the second
 * needs only frames. Tests must wait for the right phase before they look at the rows.
 */
using System.Globalization;
using System.Text;
using Ardentix.Database;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Leaderboard;
using Ardentix.Shell;
using Ardentix.Tests.Database;
using Ardentix.Tests.Shell;
using Microsoft.Extensions.Logging;
using static Ardentix.Shell.TabsCollection;

namespace Ardentix.Tests.Leaderboard;

public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Seconds given to each frame, chosen so that a frame holds about one fixed step and the row
    /// build can be followed row by row.
    /// </summary>
    private const double FixedStep = 0.02;

    [Fact]
    public async Task RowsComeOnePerFixedStepUnderThePreparingPanelBestFirstWithTheOwnRowMarked()
    {
        using AppHarness app = Launch();
        // The own record is stored under the device identifier, and that key, not the userCode
        // inside the record, marks the row as ours.
        string own = app.Device.DeviceUniqueIdentifier;
        var children = new Dictionary<string, string>();
        // The 27 fillers score from 1000 to 1962, all worse than the 812, 812.9 and 900 added
        // below. Together they make the 30 ranked rows expected later.
        for (int i = 0; i < 27; i++)
            children[$"d{i:D3}"] = Record($"d{i:D3}", 1000 + (i * 37));
        children[own] = new UserFirebaseData("Test Model", 812, "Test GPU", 8, "Test CPU", 3200, 16384, own).ToJson();
        // Another device can copy our userCode, but not write under our key.
        children["impostor"] = new UserFirebaseData("Impostor", 900, "Test GPU", 8, "Test CPU", 3200, 16384, own).ToJson();
        children["other812"] = Record("other812", 812.9);
        children["noscore"] = """{"deviceModel":"No score","userCode":"noscore"}""";
        children["wrongtype"] = """{"deviceModel":"Broken","maxCUPValue":"fast","processorCount":4.5}""";
        children["notarecord"] = "5";
        await Seed(app, children);

        LeaderboardFirebase board = Board(app);
        app.ClickTab(MenuToggles.Rating);
        await UntilRead(app, board);
        // A read that completed at once started the rows during the click's frames: the one fixed
        // step left in them may have added the first row already.
        int early = board._playerHandlers.Count;
        Assert.InRange(early, 0, 1);
        Assert.Equal("", board._statusText.Text);

        // One row per fixed step, the panel up until the last one is there.
        int frames = 0;
        // The panel is checked before each step, because the step that adds the last row may also
        // take it down. The limit of 100 frames makes a build that never ends fail instead of
        // hang.
        while (board.IsBusy)
        {
            int before = board._playerHandlers.Count;
            Assert.True(app.Main.PreparingPanel.ActiveSelf);
            app.Host.Step(FixedStep);
            Assert.InRange(board._playerHandlers.Count - before, 0, 1);
            Assert.True(++frames < 100);
        }
        // At one row per frame at most, 30 rows cannot have come in fewer frames than this.
        Assert.True(early + frames >= 30);
        Assert.False(app.Main.PreparingPanel.ActiveSelf);
        Assert.False(app.Main.UIController.IsPreparingPanelEnabled);

        Assert.Equal(30, board._playerHandlers.Count);
        // Thirty rows fit in the first batch of 50, so there is nothing more to offer.
        Assert.Null(board._showMoreButton);
        Assert.Equal(30, board._allUsersInSheetCount);
        // 812 and 812.9 both show as 812, in either order; a record without a score is not ranked.
        Assert.Equal(["812 Test Model 8 3200 16384 Test GPU", "812 other812 4 2900 8192 GPU other812"],
            board._playerHandlers.Take(2).Select(Texts).Order(StringComparer.Ordinal));
        // Rows 0 and 1 are the two that show 812, so the impostor with 900 is third.
        Assert.Equal("900 Impostor 8 3200 16384 Test GPU", Texts(board._playerHandlers[2]));
        Assert.Equal(board._playerHandlers.Select((_, i) => (i + 1).ToString(CultureInfo.InvariantCulture)),
            board._playerHandlers.Select(r => r._positionText.Text));

        // Only this device's row has the own-row colour and frame.
        LeaderboardPlayerHandler mine = Assert.Single(board._playerHandlers, r => r._myDeviceFrame.ActiveSelf);
        Assert.Equal("Test Model", mine._deviceModelText.Text);
        Assert.Equal(mine._playerItemColor, mine._playerItemImage.Color);
        Assert.All(board._playerHandlers.Where(r => r != mine), r => Assert.Equal(r._defaultColor, r._playerItemImage.Color));
        Assert.NotEqual(mine._playerItemColor, mine._defaultColor);

        // The two are "wrongtype", whose score is text, and "notarecord", which is a bare number.
        // "noscore" is counted separately in the next line.
        Assert.Contains("GetPlayersList() left out 2 record(s) that could not be read", app.Log.Messages(LogLevel.Warning));
        Assert.Contains("GetPlayersList() left out 1 record(s) whose score is not a positive whole number", app.Log.Messages(LogLevel.Warning));
        Assert.Empty(app.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task ShowMoreAddsFiftyFromTheRecordsReadAndReopeningReadsAgainKeepingTheCount()
    {
        using AppHarness app = Launch();
        // Scores fall from 5000 to 4881 as the index rises, so the record written last is the best
        // and must come first.
        await Seed(app, Enumerable.Range(0, 120).ToDictionary(i => $"d{i:D3}", i => Record($"d{i:D3}", 5000 - i)));
        LeaderboardFirebase board = Board(app);

        await Open(app, board);
        Assert.Equal(50, board._playerHandlers.Count);
        Assert.Equal("4881", board._playerHandlers[0]._maxValueText.Text);
        Assert.NotNull(board._showMoreButton);
        // The button shares its parent with the rows and has to stay the last child to appear
        // below them.
        Assert.Equal(board._handlerParent.Children[^1], board._showMoreButton.Object);

        // A record written now shows only once the screen is opened again.
        await Seed(app, new() { ["late"] = Record("late", 1) }, replace: false);
        // 50 rows grow to 100, then only 20 are left to add. "late" scores 1 and would lead the
        // list, so 4881 still in front shows that the click did not read the database again.
        foreach (int expected in new[] { 100, 120 })
        {
            float offset = ClickShowMore(app, board);
            await Settle(app, board);
            Assert.Equal(expected, board._playerHandlers.Count);
            Assert.Equal("4881", board._playerHandlers[0]._maxValueText.Text);
            // Counts the scene objects as well as the handlers, so rows left over from an earlier
            // build would be noticed. The name filter keeps the button out of the count.
            Assert.Equal(expected, board._handlerParent.Children.Count(c => c.Name == "Player"));
            // Adding rows must not move the list away from where the user clicked.
            Assert.Equal(offset, board._scrollView!.ScrollOffset);
        }
        Assert.Null(board._showMoreButton);
        Assert.Equal(120, board._countInSheet);

        // Closing clears the list; opening reads the node again and shows as many rows as before.
        app.ClickTab(MenuToggles.MainCPU);
        Assert.Empty(board._playerHandlers);
        Assert.Empty(board._handlerParent.Children);
        Assert.False(board._leadeboardCanvas.ActiveSelf);
        await Open(app, board);
        // The count of 120 is remembered, but the node now holds 121 records. So "late" leads, one
        // record stays hidden and the button is back.
        Assert.Equal(120, board._playerHandlers.Count);
        Assert.Equal("1", board._playerHandlers[0]._maxValueText.Text);
        Assert.NotNull(board._showMoreButton);
        Assert.Equal(0, board._scrollView!.ScrollOffset);
    }

    [Fact]
    public async Task ClosingDuringTheBuildStopsItSoTheNextOpeningHasNoDoubleRows()
    {
        using AppHarness app = Launch();
        // Scores run from 0 to 59. A score of 0 is not ranked, which leaves 59 records, still
        // enough to fill the first batch of 50.
        await Seed(app, Enumerable.Range(0, 60).ToDictionary(i => $"d{i:D3}", i => Record($"d{i:D3}", i)));
        LeaderboardFirebase board = Board(app);
        app.ClickTab(MenuToggles.Rating);
        await UntilRead(app, board);
        // Ten steps add about ten rows, so the screen is closed in the middle of the build.
        app.Host.StepFrames(10, FixedStep);
        Assert.InRange(board._playerHandlers.Count, 1, 49);

        // The panel keeps the tabs from the pointer while it is up; the switch comes from elsewhere.
        app.Main.Screens.OpenMainScreenCPU();
        // Sixty steps are more than the remaining rows need, so a build that was still running
        // would have put rows into the closed list.
        app.Host.StepFrames(60, FixedStep);
        Assert.Empty(board._playerHandlers);
        Assert.Empty(board._handlerParent.Children);
        Assert.False(app.Main.PreparingPanel.ActiveSelf);

        app.Main.Screens.OpenRatingScreen();
        await Settle(app, board);
        // A build that had survived the closing would add its rows to these, giving more than 50.
        Assert.Equal(50, board._playerHandlers.Count);
        Assert.Equal(50, board._handlerParent.Children.Count(c => c.Name == "Player"));
    }

    /// <summary>
    /// The values are: whether the database is unreachable, the log level, the logged line and the
    /// text shown in the list. An empty leaderboard is logged as information, not as an error.
    /// </summary>
    public static TheoryData<bool, LogLevel, string, string> ReadsWithoutRows => new()
    {
        { false, LogLevel.Information, "No player data found!", "No player data found!" },
        { true, LogLevel.Error, "Error reading database: the database is unreachable", "Could not read the leaderboard: the database is unreachable" },
    };

    [Theory]
    [MemberData(nameof(ReadsWithoutRows))]
    public async Task AReadWithoutRowsSaysWhyInTheList(bool unreachable, LogLevel level, string line, string status)
    {
        using AppHarness app = Launch(unreachable ? new UnavailableDatabaseBackend("the database is unreachable") : null);
        LeaderboardFirebase board = Board(app);

        app.ClickTab(MenuToggles.Rating);
        await Settle(app, board);

        Assert.False(app.Main.PreparingPanel.ActiveSelf);
        Assert.Empty(board._playerHandlers);
        Assert.Contains(line, app.Log.Messages(level));
        Assert.Equal(status, board._statusText.Text);
        // ActiveInHierarchy also covers a hidden parent, so this asks whether the button can be
        // seen, not just its own flag.
        Assert.False(board._cancelButton.Object.ActiveInHierarchy);
        // The tabs must work again after a read that gave no rows.
        app.ClickTab(MenuToggles.MainGPU);
        Assert.Equal(["GPU"], app.VisibleScreens());
    }

    [Fact]
    public async Task ASlowDatabaseShowsLoadingBehindTheListWithACancelAndLeavesTheOtherTabsFree()
    {
        // The answer is held back for 60 s, and one attempt with an equally long timeout means no
        // early failure or retry. The read therefore stays pending until the test drops it.
        await using var server = new ScriptedHttpServer(new Reply(200, "null", Delay: TimeSpan.FromSeconds(60)));
        using AppHarness app = Launch(new RestDatabaseBackend(new RestDatabaseOptions { BaseUri = server.BaseUri, MaxAttempts = 1, AttemptTimeout = TimeSpan.FromSeconds(60) }));
        LeaderboardFirebase board = Board(app);

        // Escape cancels the read (and asks nothing); then the Cancel button does.
        foreach (bool byKey in new[] { true, false })
        {
            app.ClickTab(MenuToggles.Rating);
            Assert.True(board.IsReading);
            // The preparing panel would keep the pointer from the tabs, so it may not be up while
            // the database is slow.
            Assert.False(app.Main.PreparingPanel.ActiveSelf);
            Assert.Equal("Loading…", board._statusText.Text);
            Assert.True(board._cancelButton.Object.ActiveInHierarchy);

            if (byKey)
            {
                app.Host.PressKey(Key.Escape);
                app.Host.StepFrames(3);
            }
            else
            {
                app.Click(board._cancelButton);
            }

            // IsReading drops as soon as the user cancels, while the task behind it may still be
            // running.
            Assert.False(board.IsReading);
            // The status is checked only after the dropped read has ended, so a late result that
            // overwrote the text would be caught.
            await UntilReadEnded(app, board);
            Assert.False(app.Main.ClosePanel.Object.ActiveSelf);
            Assert.Equal("Cancelled: the list was not read.", board._statusText.Text);
            Assert.False(board._cancelButton.Object.ActiveInHierarchy);
            // Leaves the screen, so that the click in the next round opens it afresh and starts a
            // new read.
            app.ClickTab(MenuToggles.MainCPU);
        }

        // A read that is left alone does not hold the tabs either.
        app.ClickTab(MenuToggles.Rating);
        app.ClickTab(MenuToggles.MainGPU);
        Assert.Equal(["GPU"], app.VisibleScreens());
        Assert.False(board.IsReading);
        await UntilReadEnded(app, board);
        // A read that the user cancels or leaves is no failure and must not be logged as one.
        Assert.Empty(app.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheSessionTimerCountsRealSecondsOnFromTheStoredCount()
    {
        using var app = new AppHarness(seed: p =>
        {
            p.SetInt(SettingsScreen.PrivacyKey, 1);
            p.SetInt(LeaderboardFirebase.SessionTimerCountKey, 7);
        });
        // Stops scaled time, so a timer that followed it would stay at 7.
        app.Scene.Time.TimeScale = 0;

        // The extra 0.1 s keeps rounding in the frame times from losing the third second: 7 + 3 =
        // 10.
        app.Host.StepSeconds(3.1);

        Assert.Equal(10, app.Preferences.GetInt(LeaderboardFirebase.SessionTimerCountKey));
    }

    private static AppHarness Launch(IDatabaseBackend? backend = null)
    {
        // The setting is stored before the app starts, so the first frame already finds it.
        var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), backend: backend);
        app.Host.Step();
        return app;
    }

    private static LeaderboardFirebase Board(AppHarness app) => app.Main.Screens._leaderboardFirebase;

    /// <summary>
    /// The code serves as device model, user code and part of the GPU name, so a row's text tells
    /// which record it came from.
    /// </summary>
    private static string Record(string code, double score) =>
        new UserFirebaseData(code, score, "GPU " + code, 4, "CPU", 2900, 8192, code).ToJson();

    /// <summary>Writes the children under "anti-rating": the whole node, or each one beside those there.</summary>
    private static async Task Seed(AppHarness app, Dictionary<string, string> children, bool replace = true)
    {
        DatabaseReference node = app.Services.Database.RootReference.Child("anti-rating");
        // Separate writes leave the other records in place; the single write below replaces the
        // whole node, so whatever was there before is gone.
        if (!replace)
        {
            foreach ((string key, string json) in children)
                await node.Child(key).SetRawJsonValueAsync(json);
            return;
        }

        var text = new StringBuilder("{");
        // A length above 1 means that something follows the opening brace, so each child but the
        // first gets a comma. Keys go in unescaped and must not hold quotes or backslashes.
        foreach ((string key, string json) in children)
            text.Append(text.Length > 1 ? "," : "").Append('"').Append(key).Append("\":").Append(json);
        await node.SetRawJsonValueAsync(text.Append('}').ToString());
    }

    private static async Task Open(AppHarness app, LeaderboardFirebase board)
    {
        app.ClickTab(MenuToggles.Rating);
        await Settle(app, board);
    }

    /// <summary>Frames with time for the database until the read has ended.</summary>
    private static async Task UntilRead(AppHarness app, LeaderboardFirebase board)
    {
        // The limit is in real time, because how many frames pass before the database answers
        // depends on the machine.
        for (var waited = RealTimePatience.Start(); board.IsReading;)
        {
            Assert.True(waited.HasTimeLeft(), "the leaderboard read did not end");
            app.Host.Step(FixedStep);
            await Task.Delay(1);
        }
    }

    /// <summary>Frames with time until a dropped read has come back to the frame thread and ended.</summary>
    private static async Task UntilReadEnded(AppHarness app, LeaderboardFirebase board)
    {
        // IsReading is no use here, since it is already false after a cancel; the task itself is
        // watched. With no read at all the loop ends at once.
        for (var waited = RealTimePatience.Start(); board.LastRead is { IsCompleted: false };)
        {
            Assert.True(waited.HasTimeLeft(), "the dropped read did not end");
            app.Host.Step(FixedStep);
            await Task.Delay(1);
        }
    }

    /// <summary>Until the read and the row build have ended.</summary>
    private static async Task Settle(AppHarness app, LeaderboardFirebase board)
    {
        await UntilRead(app, board);
        // Rows depend on frames alone, so this loop needs no delay and can be limited by a frame
        // count.
        for (int i = 0; board.IsBusy; i++)
        {
            Assert.True(i < 1000, "the row build did not end");
            app.Host.Step(FixedStep);
        }
        app.Host.Step(FixedStep);
    }

    /// <summary>Scrolls to the end, clicks the show-more button and gives the scroll offset it was clicked at.</summary>
    private static float ClickShowMore(AppHarness app, LeaderboardFirebase board)
    {
        ScrollView scroll = board._scrollView!;
        // Far past any content; the step that follows brings the offset to the real end, which is
        // why it is read only afterwards.
        scroll.ScrollOffset = float.MaxValue;
        app.Host.Step(FixedStep);
        float offset = scroll.ScrollOffset;
        // An offset of zero would mean that the list does not scroll, and comparing offsets after
        // the click would prove nothing.
        Assert.True(offset > 0);
        app.Click(board._showMoreButton!);
        Assert.True(board._isShowMore);
        return offset;
    }

    /// <summary>
    /// Joins score, model, cores, frequency, memory and GPU in this order, which the expected
    /// strings in the tests rely on.
    /// </summary>
    private static string Texts(LeaderboardPlayerHandler row) => string.Join(' ', row._maxValueText.Text,
        row._deviceModelText.Text, row._cpuCoreText.Text, row._cpuFrequencyText.Text, row._memorySizeText.Text, row._gpuNameText.Text);
}
