/*
 * Drives the throttling percent test through its panel, with RecordingCpuLoad in place of real
 * work, so a run of minutes passes in stepped frames. The panel asks the load for one verdict a
 * second, and the share of throttled verdicts becomes the result in the popup. Each test sets the
 * load's Verdict, starts a run, steps time with Seconds, and then reads the popup, the recorded
 * calls and the checked percents. Stopping, closing the panel or changing the tab must end both
 * the timer and the load.
 */
using Ardentix.Diagnostics;
using Ardentix.Shell;
using Ardentix.Tests.Configuration;
using Ardentix.Tests.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Diagnostics;

public sealed class ThrottlingPercentTestTests
{
    // Frames of a quarter second: the once-a-second timer steps on whole seconds of the fake clock.
    private const double Frame = 0.25;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The recording load is connected before the first frame and before the panel is opened,
        /// so no run can reach another load. Load is a property initializer, so it already exists
        /// when this body uses it.
        /// </summary>
        public Fixture()
        {
            App = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
            TestPanelsLayout.Connect(App.Main.TestsScreen, Load);
            App.Host.Step();
            App.ClickTab(TabsCollection.MenuToggles.Tests);
            App.Click(App.Main.TestsScreen._throttlingPercentTestButton);
            Test = App.Main.TestsScreen._throttlingPercentTestPanel.GetComponent<ThrottlingPercentTest>()!;
        }

        public AppHarness App { get; }

        public RecordingCpuLoad Load { get; } = new();

        public ThrottlingPercentTest Test { get; }

        public Popup Popup => App.Main.Popup;

        /// <summary>The result the popup shows, colour tags and all; empty while no result is up.</summary>
        public IReadOnlyList<string> Results =>
            Popup.Object.ActiveSelf && Popup._tittleText.Text == ThrottlingPercentTest.PopupTitle ? [Popup._messageText.Text] : [];

        /// <summary>
        /// The text is set without raising the field's change event, so the duration is first read
        /// when the start button is clicked.
        /// </summary>
        public void Start(string duration)
        {
            Test._durationCPUField.SetTextWithoutNotify(duration);
            App.Click(Test._startCPUTest);
        }

        public void Seconds(double seconds) => App.Host.StepSeconds(seconds, Frame);

        /// <summary>
        /// The look that must return however a run ends, whether it finished, was stopped or was
        /// hidden: start shown, stop and wait message gone, both inputs usable.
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
        // One verdict in four is throttled: 75 of the 300 checks, which gives the 25% in the
        // message.
        f.Load.Verdict = n => n % 4 == 0;

        f.Start("");

        // An empty field is filled with the default of 5 minutes, and 5 * 60 gives the 300 checks
        // on the slider.
        Assert.Equal("5", f.Test._durationCPUField.Text);
        Assert.Equal(300, f.Test._testProggresSlider.MaxValue);
        Assert.Equal(["InitTestTask(8)"], f.Load.Calls);
        Assert.False(f.Test._startCPUTest.Object.ActiveSelf);
        Assert.True(f.Test._forceStopCPUTest.Object.ActiveSelf);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.False(f.Test._durationCPUField.Interactable);
        Assert.False(f.Test._percentCPUDropdown.Interactable);

        f.Seconds(150);
        // A range rather than an exact value, because the click that starts the run takes frames
        // of its own and shifts the count against the stepped seconds.
        Assert.InRange(f.Test._testProggresSlider.Value, 148, 150);
        Assert.False(f.Popup.Object.ActiveSelf);

        // Together 302 seconds, two more than the run needs. The count of exactly 300 checks then
        // also shows that nothing is checked after the end.
        f.Seconds(152);
        Assert.Equal(300, f.Load.CheckedPercents.Count);
        Assert.All(f.Load.CheckedPercents, p => Assert.Equal(30, p));
        Assert.Equal(["InitTestTask(8)", "StopAllTask()"], f.Load.Calls);
        string message = "CPU Test Result: \n throttling % over a period of time: \n- <color=red>5 min </color>, <color=red>25%</color>"
            + " \n below <color=red>30%</color> of device performance.";
        Assert.Equal([message], f.Results);
        // The log gets the same result as one plain line, and not as a warning.
        Assert.Contains("Throttling Percent Test: CPU Test Result: throttling % over a period of time: - 5 min , 25% below 30% of device performance.",
            f.App.Log.Messages(LogLevel.Information));
        Assert.Empty(f.App.Log.Messages(LogLevel.Warning));
        Assert.True(f.Popup.Object.ActiveSelf);
        Assert.Equal("Throttling Percent Test", f.Popup._tittleText.Text);
        Assert.Equal(message, f.Popup._messageText.Text);
        f.AssertIdleLook();
    }

    [Fact]
    public void StopTakesStartsPlaceSoASecondClickOnTheSameSpotStopsTheRun()
    {
        using var f = new Fixture();
        f.App.Host.Step();
        // Taken before the start, while this button is still the visible one; the click below
        // reuses the point instead of looking up the stop button.
        System.Numerics.Vector2 spot = f.Test._startCPUTest.Rect.WorldRect.Center;

        f.Start("5");
        f.Seconds(1);
        Assert.True(f.Test._waitMessageText.Object.ActiveSelf);
        Assert.Equal(spot, f.Test._forceStopCPUTest.Rect.WorldRect.Center);

        f.App.Click(spot);
        Assert.Equal(["InitTestTask(8)", "StopAllTask()"], f.Load.Calls);
        f.AssertIdleLook();
    }

    /// <summary>
    /// The options are not in order of size, so the position cannot be used to work out the level;
    /// the caption is parsed and compared with what the load was asked.
    /// </summary>
    [Theory]
    [InlineData(0, "30%")]
    [InlineData(1, "20%")]
    [InlineData(2, "15%")]
    [InlineData(3, "70%")]
    public void EachDropdownOptionChecksAtItsLevel(int option, string caption)
    {
        using var f = new Fixture();
        f.Test._percentCPUDropdown.Value = option;
        Assert.Equal(caption, f.Test._percentCPUDropdown.CaptionText);

        f.Start("1");
        f.Seconds(2);

        // Single over the distinct values fails both when no check was made and when the level
        // changed during the run.
        Assert.Equal(int.Parse(caption.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), Assert.Single(f.Load.CheckedPercents.Distinct()));
    }

    /// <summary>
    /// The shares are 60 / 60, 0 / 60, 20 / 60 and 15 / 120. The third shows the rounding: seven
    /// significant digits and no trailing zeros, so 12.5 stays 12.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "<color=red>1 min </color>, <color=red>100%</color>")]
    [InlineData(1, 0, "<color=red>1 min </color>, <color=red>0%</color>")]
    [InlineData(1, 3, "<color=red>1 min </color>, <color=red>33.33333%</color>")]
    [InlineData(2, 8, "<color=red>2 min </color>, <color=red>12.5%</color>")]
    public void TheShareIsOfTheRunsSecondsInShortestGeneralForm(int minutes, int everyNth, string expected)
    {
        using var f = new Fixture();
        // Zero stands for no throttling at all, and testing it first keeps the remainder from
        // dividing by zero.
        f.Load.Verdict = n => everyNth > 0 && n % everyNth == 0;

        f.Start(minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Seconds((minutes * 60) + 1);

        Assert.Equal(minutes * 60, f.Load.CheckedPercents.Count);
        Assert.Contains(expected, Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public void SecondsBeforeTheLoadSettledAreNotJudgedAndTheResultSaysHowMany()
    {
        using var f = new Fixture();
        // If these 4 seconds stayed in the divisor the share would be 56 / 60, about 93.3%, so the
        // 100% below proves they are left out of it.
        f.Load.SettlingChecks = 4;
        f.Load.Verdict = _ => true;

        f.Start("1");
        f.Seconds(61);

        // 56 judged seconds, all throttled; the 4 settling seconds are in neither count.
        string result = Assert.Single(f.Results);
        Assert.Contains("<color=red>1 min </color>, <color=red>100%</color>", result, StringComparison.Ordinal);
        Assert.EndsWith(" \n The first 4 s were settling and are not judged.", result, StringComparison.Ordinal);
    }

    [Fact]
    public void ForceStopShowsNoResultAndTheNextRunCountsFromZero()
    {
        using var f = new Fixture();
        f.Load.Verdict = _ => true;
        f.Start("1");
        f.Seconds(30);

        f.App.Click(f.Test._forceStopCPUTest);
        // Runs past the point where the stopped minute would have ended, so a timer left alive
        // would show its result here.
        f.Seconds(60);

        Assert.Empty(f.Results);
        Assert.False(f.Popup.Object.ActiveSelf);
        Assert.False(f.Load.IsRunning);
        f.AssertIdleLook();
        int checks = f.Load.CheckedPercents.Count;
        Assert.InRange(checks, 29, 31);

        // With no throttling in the second run, any throttled second carried over from the first
        // would push the share above 0%.
        f.Load.Verdict = n => false;
        f.Start("1");
        Assert.Equal(0, f.Test.TimerCount);
        Assert.Equal(0, f.Test._testProggresSlider.Value);
        f.Seconds(61);

        // The recording load keeps its list across runs, so the second run's 60 checks come on top
        // of the earlier ones: 30 before would make 90.
        Assert.Equal(checks + 60, f.Load.CheckedPercents.Count);
        Assert.Contains("<color=red>0%</color>", Assert.Single(f.Results), StringComparison.Ordinal);
    }

    [Fact]
    public void ClosingThePanelOrLeavingTheTabEndsTheRunAndItsLoadWithoutAResult()
    {
        using var f = new Fixture();
        f.Start("1");
        f.Seconds(10);
        f.App.Click(f.Test._closeTestButton);
        // Counted after the click, since the frames of the click may still hold a check; from here
        // on the number must stand still.
        int checks = f.Load.CheckedPercents.Count;
        f.Seconds(60);

        Assert.False(f.Test.Object.ActiveSelf);
        Assert.False(f.Load.IsRunning);
        Assert.Equal(checks, f.Load.CheckedPercents.Count);
        Assert.Empty(f.Results);
        f.AssertIdleLook();

        // A tab change hides the panel too: its timer ends, so its load must not go on alone.
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);
        f.Start("1");
        f.Seconds(10);
        f.App.ClickTab(TabsCollection.MenuToggles.MainGPU);
        checks = f.Load.CheckedPercents.Count;
        f.Seconds(60);

        Assert.False(f.Load.IsRunning);
        Assert.Equal(checks, f.Load.CheckedPercents.Count);
        Assert.Empty(f.Results);
        f.AssertIdleLook();
    }

    [Fact]
    public void ShowingThePanelAgainBindsEachButtonOnce()
    {
        using var f = new Fixture();
        // The panel is shown three times in all, counting the fixture's. Handlers added at each
        // show would pile up, and one click could then start the load more than once.
        f.App.Click(f.Test._closeTestButton);
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);
        f.App.Click(f.Test._closeTestButton);
        f.App.Click(f.App.Main.TestsScreen._throttlingPercentTestButton);

        f.Start("1");

        Assert.Equal(["InitTestTask(8)"], f.Load.Calls);
    }

    /// <summary>
    /// Unusable text gives null, not 0 or the default, so the default of 5 is chosen by the caller.
    /// The last case is numeric but larger than an int can hold, and must not throw.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("", null)]
    [InlineData("abc", null)]
    [InlineData("0", null)]
    [InlineData("-3", null)]
    [InlineData("99999999999", null)]
    public void ADurationIsAWholePositiveNumberOfMinutes(string text, int? minutes)
    {
        Assert.Equal(minutes, ThrottlingPercentTest.ParseMinutes(text));
    }
}
