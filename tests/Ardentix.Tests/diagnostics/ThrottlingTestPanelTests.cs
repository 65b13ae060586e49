/*
 * Drives the throttling test panel through a headless app, with scripted loads in place of real
 * processor work and time moved by stepping frames. A Fixture opens the panel on the tests tab; a
 * test then scripts when batches turn slow, starts a run, steps past its end and reads the popup,
 * the log, the run's figures or the saved record. Workers is the load the run itself starts and
 * stops, while Load stands for the CPU screen's and supplies the error counts. The script and the
 * panel share the scene's clock, so a slow second has to be chosen before the clock reaches it.
 */
using Ardentix.Diagnostics;
using Ardentix.Shell;
using Ardentix.Tests.History;
using Ardentix.Tests.Runs;
using Ardentix.Tests.Shell;
using Ardentix.Ui;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Diagnostics;

public sealed class ThrottlingTestPanelTests
{
    // Frames of a quarter second: the once-a-second timer steps on whole seconds of the fake clock.
    private const double Frame = 0.25;

    /// <summary>
    /// Leaves the panel open and idle, with no run started, so a test can still change the script,
    /// the dropdown or the settings before it calls Start.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            App = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
            // The workers read the scene's clock, so the second given to SlowFrom counts from the
            // start of the app, not of the run. A test that has already used up time must add the
            // current time to it.
            Workers.Clock = () => App.Scene.Time.Time;
            TestPanelsLayout.Connect(App.Main.TestsScreen._throttlingPercentTestPanel, Load, Workers);
            // The step lets the connected layout run a frame before the first click; the component
            // is fetched last, once the panel has been opened.
            App.Host.Step();
            App.ClickTab(TabStrip.MenuToggles.Tests);
            App.Click(App.Main.TestsScreen._throttlingPercentTestButton);
            Test = App.Main.TestsScreen._throttlingPercentTestPanel.GetComponent<ThrottlingTestPanel>()!;
        }

        public AppHarness App { get; }

        /// <summary>The CPU screen's load, which gives way to the test.</summary>
        public RecordingCpuLoad Load { get; } = new();

        /// <summary>The workers the test loads: batches of 100 µs unless a test slows them.</summary>
        public ScriptedCpuLoad Workers { get; } = new(8);

        /// <summary>Batches ten times longer from <paramref name="second"/> on: throttled at any level once the smoothing holds them.</summary>
        public void SlowFrom(double second) => Workers.BatchUnits = t => t < second ? 1000 : 10000;

        public ThrottlingTestPanel Test { get; }

        public Popup Popup => App.Main.Popup;

        /// <summary>The result the popup shows, colour tags and all; empty while no result is up.</summary>
        public IReadOnlyList<string> Results =>
            Popup.Object.ActiveSelf && Popup._tittleText.Text == ThrottlingTestPanel.PopupTitle ? [Popup._messageText.Text] : [];

        /// <summary>
        /// The field's text is set without raising its change event, so the panel meets the
        /// duration through the click on start, as it stands then.
        /// </summary>
        public void Start(string duration)
        {
            Test._durationCPUField.SetTextWithoutNotify(duration);
            App.Click(Test._startCPUTest);
        }

        /// <summary>
        /// Steps four frames a second, so whole seconds fall exactly on frames: 0.25 has no
        /// rounding error in binary.
        /// </summary>
        public void Seconds(double seconds) => App.Host.StepSeconds(seconds, Frame);

        /// <summary>
        /// The look a panel must return to however its run ended: start offered, stop and the wait
        /// message gone, both inputs usable again. The tests call it after a finished, a stopped
        /// and an abandoned run.
        /// </summary>
        public void AssertIdleLook()
        {
            Assert.True(Test._startCPUTest.Object.ActiveSelf);
            Assert.False(Test._forceStopCPUTest.Object.ActiveSelf);
            Assert.False(Test._waitMessageText.Object.ActiveSelf);
            Assert.True(Test._durationCPUField.Interactable);
            Assert.True(Test._percentCPUDropdown.Interactable);
        }

        public void Dispose() => App.Dispose();
    }

    [Fact]
    public void AnEmptyDurationRunsThreeHundredChecksOnEveryProcessorAndReportsTheThrottledShare()
    {
        using var f = new Fixture();
        // The slow script begins at scene second 75, so second 76 is the first to count as
        // throttled.
        f.SlowFrom(75);

        f.Start("");

        // An empty field falls back to 5 minutes and the panel writes that number back; at one
        // check a second this makes the slider's maximum 5 × 60 = 300.
        Assert.Equal("5", f.Test._durationCPUField.Text);
        Assert.Equal(300, f.Test._testProgressSlider.MaxValue);
        // One start with 8 workers, the processor count the scripted load was built with.
        Assert.Equal([8], f.Workers.Starts);
        Assert.False(f.Test._startCPUTest.Object.ActiveSelf);
        Assert.True(f.Test._forceStopCPUTest.Object.ActiveSelf);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.False(f.Test._durationCPUField.Interactable);
        Assert.False(f.Test._percentCPUDropdown.Interactable);

        f.Seconds(150);
        // The slider counts finished checks, and the once-a-second timer may lag the stepped time
        // a little, hence a range and not exactly 150.
        Assert.InRange(f.Test._testProgressSlider.Value, 148, 150);
        Assert.False(f.Popup.Object.ActiveSelf);

        // 150 + 152 = 302 seconds in all, two more than the run needs, so the last check and the
        // popup are surely over.
        f.Seconds(152);

        // Seconds 1 and 2 settle; 76 to 300 run slow: 225 of the 298 judged seconds.
        Assert.Equal(300, f.Test.Run!.Figures.Checks);
        Assert.Equal(0, f.Workers.Workers);
        // 225 / 298 = 75.50336 %. The 48 % follows from the level: settled batches of 1000 units
        // give a reference of 3000, headroom drops below 30 % when a batch passes 2100 units, and
        // 1000 / 2100 is 48 % of the settled speed.
        string message = "CPU Test Result: \n throttling % over a period of time: \n- <color=red>5 min </color>, <color=red>75.50336%</color>"
            + " \n below <color=red>30%</color> of device performance."
            + " \n (a second counted when the processor ran below 48 % of its settled speed.)"
            + " \n The first 2 s were settling and are not judged. \n Errors: 0";
        Assert.Equal([message], f.Results);
        // The log gets the same result as one plain line, and not as a warning.
        Assert.Contains("Throttling Percent Test: CPU Test Result: throttling % over a period of time: - 5 min , 75.50336% below 30% of device performance. (a second counted when the processor ran below 48 % of its settled speed.) The first 2 s were settling and are not judged. Errors: 0",
            f.App.Log.Messages(LogLevel.Information));
        Assert.Empty(f.App.Log.Messages(LogLevel.Warning));
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Equal("Throttling Percent Test", f.Popup._tittleText.Text);
        Assert.Equal(message, f.Popup._messageText.Text);
        f.AssertIdleLook();
    }

    [Fact]
    public void WhileItRunsThePanelSaysTheTimeGoneAndLeftAndTheSpeedAgainstTheSettledOne()
    {
        using var f = new Fixture();
        // The slowdown at 30 lies midway between the readings at 20 and 40 seconds, which leaves
        // the smoothing ten seconds to reach the new level.
        f.SlowFrom(30);
        f.Start("1");
        Assert.True(f.Test._progressText.Object.ActiveSelf);
        Assert.Equal("Elapsed 0:00 of 1:00, 1:00 left, settling, no speed to compare yet", f.Test._progressText.Text);

        f.Seconds(20);
        Assert.Equal("Elapsed 0:20 of 1:00, 0:40 left, speed 100 % of settled", f.Test._progressText.Text);
        // Batches ten times longer: a tenth of the settled speed, once the smoothing holds them.
        f.Seconds(20);
        Assert.Equal("Elapsed 0:40 of 1:00, 0:20 left, speed 10 % of settled", f.Test._progressText.Text);

        // 20 + 20 + 21 = 61 seconds: the one-minute run is over and its progress line must be
        // hidden.
        f.Seconds(21);
        Assert.False(f.Test._progressText.Object.ActiveSelf);
    }

    [Fact]
    public void StopTakesStartsPlaceSoASecondClickOnTheSameSpotStopsTheRun()
    {
        using var f = new Fixture();
        f.App.Host.Step();
        // The spot is read before the start, while the start button is still the one shown there.
        System.Numerics.Vector2 spot = f.Test._startCPUTest.Rect.WorldRect.Center;

        f.Start("5");
        f.Seconds(1);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.Equal(spot, f.Test._forceStopCPUTest.Rect.WorldRect.Center);

        // Clicks the position and not the button object, so whichever button is shown at that spot
        // receives it.
        f.App.Click(spot);
        Assert.Equal(0, f.Workers.Workers);
        Assert.Equal(Ardentix.Runs.RunPhase.Stopped, f.Test.Run!.Phase);
        f.AssertIdleLook();
    }

    [Theory]
    [InlineData(0, "30%")]
    [InlineData(1, "20%")]
    [InlineData(2, "15%")]
    [InlineData(3, "70%")]
    public void EachDropdownOptionChecksAtItsLevel(int option, string caption)
    {
        using var f = new Fixture();
        // The level is chosen before the start because the dropdown is locked while a run is on.
        f.Test._percentCPUDropdown.Value = option;
        Assert.Equal(caption, f.Test._percentCPUDropdown.CaptionText);

        f.Start("1");
        f.Seconds(2);

        // The caption without its percent sign is the expected level, which ties the option's text
        // to the number the run really uses.
        Assert.Equal(int.Parse(caption.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), f.Test.Run!.BelowPercent);
    }

    [Theory]
    // A steady load keeps 66 % of headroom: never below 30 %, always below 70 %.
    [InlineData(1, double.PositiveInfinity, 0, "<color=red>1 min </color>, <color=red>0%</color>")]
    [InlineData(1, double.PositiveInfinity, 3, "<color=red>1 min </color>, <color=red>100%</color>")]
    [InlineData(1, 10, 0, "<color=red>1 min </color>, <color=red>86.20689%</color>")]
    [InlineData(2, 60, 0, "<color=red>2 min </color>, <color=red>50.84746%</color>")]
    public void TheShareIsOfTheJudgedSecondsInShortestGeneralForm(int minutes, double slowFrom, int option, string expected)
    {
        // The shares leave out the two settling seconds. Slow from 10 in one minute: seconds 11 to
        // 60 are 50 of 58, or 86.20689 %. Slow from 60 in two minutes: seconds 61 to 120 are 60 of
        // 118, or 50.84746 %.
        using var f = new Fixture();
        f.SlowFrom(slowFrom);
        f.Test._percentCPUDropdown.Value = option;

        f.Start(minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Seconds((minutes * 60) + 1);

        Assert.Equal(minutes * 60, f.Test.Run!.Figures.Checks);
        string result = Assert.Single(f.Results);
        Assert.True(result.Contains(expected, StringComparison.Ordinal), result);
    }

    [Fact]
    public void WrongBatchResultsShowInRedInThePopupAndTheRecordWithTheProcessorsTheyCameFrom()
    {
        using var f = new Fixture();
        // Set before the start, which hands the kind on to the load: the assertion after Start
        // expects Vector there.
        f.App.Scene.Services.Get<Ardentix.Settings.SettingsStore>().CpuLoad = "vector";
        // Three errors in total, two from processor 3 and one from processor 7. They are put on
        // the CPU screen's load, not on Workers, and the test's result must still report them.
        f.Load.Errors = new Ardentix.Runs.ComputationErrorCounts(3, [new(3, 2), new(7, 1)]);

        f.Start("1");
        Assert.Equal(Ardentix.Runs.CpuLoadKind.Vector, f.Load.LoadKind);
        f.Seconds(61);

        Assert.EndsWith(" \n <color=red>Errors: 3</color>: computation errors on processors 3, 7: the processor is unstable.", f.Popup._messageText.Text, StringComparison.Ordinal);
        Assert.Equal(f.Popup._messageText.Text, Assert.Single(f.Results));
    }

    [Fact]
    public void ForceStopShowsNoResultAndTheNextRunCountsFromZero()
    {
        using var f = new Fixture();
        f.SlowFrom(5);
        f.Start("1");
        f.Seconds(30);

        f.App.Click(f.Test._forceStopCPUTest);
        // Steps beyond the planned end of the stopped run, so a result that was merely delayed
        // would show up here.
        f.Seconds(60);

        Assert.Empty(f.Results);
        Assert.False(f.Popup.Object.ActiveSelf);
        Assert.Equal(0, f.Workers.Workers);
        f.AssertIdleLook();
        Assert.InRange(f.Test.Run!.Figures.Checks, 29, 31);

        // The next run takes its own reference from its own (slow) load: nothing of the first counts.
        f.Start("1");
        // Read before any further frame is stepped, so the zeros come from the start itself and
        // not from a first check.
        Assert.Equal(0, f.Test.TimerCount);
        Assert.Equal(0, f.Test._testProgressSlider.Value);
        f.Seconds(61);

        Assert.Equal(60, f.Test.Run!.Figures.Checks);
        Assert.Contains("<color=red>0%</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public void ClosingThePanelOrLeavingTheTabEndsTheRunAndItsLoadWithoutAResult()
    {
        using var f = new Fixture();
        f.Start("1");
        f.Seconds(10);
        f.App.Click(f.Test._closeTestButton);
        // The count is taken right after closing; if it is unchanged 60 seconds later, the timer
        // has stopped along with the load.
        int checks = f.Test.Run!.Figures.Checks;
        f.Seconds(60);

        Assert.False(f.Test.Object.ActiveSelf);
        Assert.Equal(0, f.Workers.Workers);
        Assert.Equal(checks, f.Test.Run!.Figures.Checks);
        Assert.Empty(f.Results);
        f.AssertIdleLook();

        // A tab change hides the panel too: it gets no frames, so its load must not go on alone.
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);
        f.Start("1");
        f.Seconds(10);
        f.App.ClickTab(TabStrip.MenuToggles.MainGPU);
        checks = f.Test.Run!.Figures.Checks;
        f.Seconds(60);

        Assert.Equal(0, f.Workers.Workers);
        Assert.Equal(checks, f.Test.Run!.Figures.Checks);
        Assert.Empty(f.Results);
        f.AssertIdleLook();
    }

    [Fact]
    public void ShowingThePanelAgainBindsEachButtonOnce()
    {
        using var f = new Fixture();
        f.App.Click(f.Test._closeTestButton);
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);
        f.App.Click(f.Test._closeTestButton);
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);

        f.Start("1");

        // Starts gains an entry per start of the workers, so a start button bound again on each
        // showing would leave more than one here.
        Assert.Equal([8], f.Workers.Starts);
    }

    [Fact]
    public async Task AfterACpuRunTheTestsRecordHoldsItsOwnReferenceShareAndSeconds()
    {
        using var f = new Fixture();

        // A CPU run first, on the screen's own workers: its maximum is the screen's, not the test's.
        f.App.ClickTab(TabStrip.MenuToggles.MainCPU);
        Ardentix.Screens.CpuMonitorScreen cpu = f.App.Main.Screens._cpuMonitorScreen;
        f.App.Click(cpu._startMonitoringButton);
        f.Seconds(8);
        f.App.Click(cpu._stopMonitoringButton);
        // The record is saved in the background, so the test waits for the store to list it. Going
        // on earlier would leave the later count of 2 ambiguous.
        Assert.True(await HistoryApp.WaitForAsync(f.App, () => f.App.Services.History.Store.List().Count == 1), "the CPU run was not saved");

        f.App.ClickTab(TabStrip.MenuToggles.Tests);
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);
        // The CPU run has already moved the clock, so the 30 seconds are added to the current
        // time; a bare 30 would not mean half way through this run.
        f.SlowFrom(f.App.Scene.Time.Time + 30);
        f.Start("1");
        f.Seconds(61);
        Assert.True(await HistoryApp.WaitForAsync(f.App, () => f.App.Services.History.Store.List().Count == 2), "the test was not saved");

        // The list has the newest record first, so index 0 is the test and not the CPU run before
        // it.
        Ardentix.History.RunRecord saved = f.App.Services.History.Store.List()[0];
        Ardentix.History.RunRecord run = f.App.Services.History.Store.Load(saved.Id)!;

        // Batches of 1000 units while it settled: its reference is three times that.
        Assert.Equal((Ardentix.History.RunKind.Throttle, 3000.0), (run.Kind, run.Max));
        Assert.Null(run.Score);
        // Seconds 31 to 60 are throttled, 30 in all; 60 checks less 2 settling seconds leave 58
        // judged.
        Assert.Equal((30, 2, 58), (run.ThrottledSeconds, run.SettlingSeconds, run.JudgedSeconds));
        Assert.Equal(60, run.PointCount);
        Assert.All(run.Points, (p, i) => Assert.Equal(i + 1, p.T));
        Assert.Equal(30, run.Points.Count(p => p.Throttled == true));

        // The popup's share, the list's row and the document agree.
        string share = System.Text.RegularExpressions.Regex.Match(f.Popup._messageText.Text, @"<color=red>([\d.]+)%</color>").Groups[1].Value;
        // 30 / 58 = 51.72414 %. The pattern takes the first red percentage in the message, which
        // is the share; the level of 30% comes after it.
        Assert.Equal("51.72414", share);
        Assert.EndsWith("Throttling, 51.7 % of 58 s throttled", Ardentix.History.RunHistoryPanel.RowText(saved));
        using var buffer = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            Ardentix.History.RunRecordJson.Write(writer, run, withPoints: true);
        }

        // The writer's block has ended by now, and disposing the writer flushed its last bytes
        // into the buffer.
        using var json = System.Text.Json.JsonDocument.Parse(buffer.ToArray());
        // Compares the raw digits in the document, so a share written with more or fewer decimals
        // than the popup's would fail.
        Assert.Equal(share, json.RootElement.GetProperty("throttledPercent").GetRawText());
        Assert.Equal(3000, json.RootElement.GetProperty("max").GetDouble());
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("", null)]
    [InlineData("abc", null)]
    [InlineData("0", null)]
    [InlineData("-3", null)]
    [InlineData("99999999999", null)]
    public void ADurationIsAWholePositiveNumberOfMinutes(string text, int? minutes)
    {
        // Null stands for text that gives no usable duration. 99999999999 is among these because
        // it exceeds the largest int, 2147483647.
        Assert.Equal(minutes, ThrottlingTestPanel.ParseMinutes(text));
    }
}
