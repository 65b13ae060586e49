/*
 * Drives the same scripted load through the windowed app and the command line and demands equal
 * figures from both. Each helper for a CPU or throttling run returns the stored history record
 * together with what that side showed its user: label or popup text for the window, the printed
 * JSON for the command. Document then turns both records into JSON through one writer, so the
 * figures can be compared as printed text. The storage test has no scripted load; there a clock
 * that advances by a fixed step per reading makes the timings repeatable. Window results are saved
 * asynchronously, so the history is polled before a record is loaded.
 */
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.History;
using Ardentix.Testing;
using Ardentix.Tests.Cli;
using Ardentix.Tests.History;
using Ardentix.Tests.Shell;
using static Ardentix.Shell.TabStrip;

namespace Ardentix.Tests.Runs;

/// <summary>
/// One run, the same batch times, two drivers: the window and the command line. The screen's
/// results, the history's record and the command's document must give the same figures.
/// </summary>
public sealed class WindowAndCommandLineAgreeTests
{
    // Frames of 1/64 s on both sides: the same frame times, exactly.
    private const double Frame = 1.0 / 64;

    /// <summary>
    /// Batch units by seconds since the load first started. The batch times are prime numbers of
    /// units, so no batch ends on a point's time: the two clocks' last-bit rounding decides nothing.
    /// </summary>
    public static TheoryData<string, Func<double, int>> Runs => new()
    {
        // Preparing (2 s) at about 100 µs a batch, then slower and partly faster again.
        { "cpu", t => t < 6 ? 997 : t < 9 ? 1499 : 1201 },
        // Settles at about 100 µs a batch, throttled from second 10.
        { "throttle", t => t < 10 ? 997 : 9973 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task TheScreenTheHistoryAndTheCommandGiveTheSameFigures(string kind, Func<double, int> units)
    {
        // Filled by the callback on the CPU path only; the throttling path leaves it empty and its
        // branch below does not read it.
        double?[] windowFlags = [];
        (RunRecord windowRecord, string screenText) = kind == "cpu" ? await WindowCpuRun(units, flags => windowFlags = flags) : await WindowThrottlingTest(units);
        (RunRecord cliRecord, JsonElement cliJson) = await CommandLineRun(kind, units);

        JsonElement window = Document(windowRecord);
        JsonElement cli = Document(cliRecord);
        foreach (string key in (string[])["score", "max", "meanPercent", "lowestPercent", "stability", "pointCount"])
        {
            // Raw text compares the printed digits with no tolerance: 50 against 50.0 would fail
            // here.
            Assert.Equal(window.GetProperty(key).GetRawText(), cli.GetProperty(key).GetRawText());
        }

        // Only the times are rounded, to the millisecond, because the two clocks may differ in
        // their last bits; value, percent and throttled mark must match exactly.
        Assert.Equal(windowRecord.Points.Select(p => (Math.Round(p.T, 3), p.Value, p.Percent, p.Throttled)), cliRecord.Points.Select(p => (Math.Round(p.T, 3), p.Value, p.Percent, p.Throttled)));

        if (kind == "cpu")
        {
            // The command's own document and the screen's results column.
            Assert.Equal(cli.GetProperty("score").GetRawText(), cliJson.GetProperty("score").GetRawText());
            Assert.Equal(cli.GetProperty("meanPercent").GetRawText(), cliJson.GetProperty("meanPercent").GetRawText());
            Assert.Equal(cli.GetProperty("stability").GetRawText(), cliJson.GetProperty("stability").GetRawText());
            Assert.Equal(cli.GetProperty("lowestPercent").GetRawText(), cliJson.GetProperty("lowestPercent").GetRawText());
            // The slowdown of half from second 4 of the load is flagged in its batches, on both sides alike.
            double?[] cliFlags = [.. cliJson.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("flaggedAt") is { ValueKind: JsonValueKind.Number } at ? at.GetDouble() : (double?)null)];
            Assert.Equal(windowFlags.Select(f => f is double v ? Math.Round(v, 3) : (double?)null), cliFlags);
            // The load slows at its own second 6, which is second 4 of the run after 2 s of
            // preparing. At one sample per 0.5 s, that leaves eight points before the slowdown.
            Assert.All(cliFlags.Take(8), Assert.Null);
            // A flag names the moment the slowdown was found, not the point's own time, so four
            // successive points all carry a value just past second 4.
            Assert.All(cliFlags.Skip(8).Take(4), f => Assert.InRange(f!.Value, 4, 4.4));
            RunPoint last = cliRecord.Points[^1];
            // The labels show the run's last point. Midpoints round away from zero, so a latency
            // of 2.5 reads 3, where the default rounding would give 2.
            Assert.Equal($"Max : {cliRecord.Max.ToString()}\nCPU: {last.Percent}%\nLatency: {Math.Round(last.Value, MidpointRounding.AwayFromZero)}", screenText);
        }
        else
        {
            foreach (string key in (string[])["throttledPercent", "throttledSeconds", "settlingSeconds", "judgedSeconds"])
            {
                Assert.Equal(window.GetProperty(key).GetRawText(), cli.GetProperty(key).GetRawText());
                Assert.Equal(cli.GetProperty(key).GetRawText(), cliJson.GetProperty(key).GetRawText());
            }

            // The popup's share, as it printed it.
            Assert.Equal(screenText, cliJson.GetProperty("throttledPercent").GetRawText());
            // What the record stores as max, the command's throttling document prints under the
            // name reference.
            Assert.Equal(window.GetProperty("max").GetRawText(), cliJson.GetProperty("reference").GetRawText());
        }
    }

    [Fact]
    public async Task TheStoragePopupTheHistoryAndTheCommandGiveTheSameSpeeds()
    {
        // Five files of 1 MB on both sides, each write and read timed by a clock that moves the same
        // steps at each reading: the two drivers see the same times.
        using AppHarness app = Window();
        app.Host.Step();
        // Must be registered before the start click, so that the test's readings come from the
        // stepping clock and not from real time.
        app.Scene.Services.Register<TimeProvider>(new SteppingClock());
        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._memorySpeedTestButton);
        var panel = app.Main.TestsScreen._memorySpeedTestPanel.GetComponent<Ardentix.Diagnostics.StorageTestPanel>()!;
        // Dropdown values are option positions, not amounts: position 2 here pairs with --size 1
        // on the command line, and position 0 below with --count 5.
        panel._fileSizeDropdown.Value = 2;
        panel._testCountDropdown.Value = 0;
        app.Click(panel._startMemoryTest);
        Assert.True(await HistoryApp.WaitForAsync(app, () => app.Services.History.Store.List().Count == 1), "the storage test was not saved");
        RunRecord windowRecord = app.Services.History.Store.Load(app.Services.History.Store.List()[0].Id)!;
        // The pattern repeats the popup's wording letter for letter. If that text changes, the
        // groups come back empty and double.Parse below throws. Group 1 is the write speed, group
        // 2 the read speed.
        var popup = System.Text.RegularExpressions.Regex.Match(app.Main.Popup._messageText.Text,
            @"speed write: <color=yellow>([\d.]+)</color> MB/s \nspeed reed: <color=green>([\d.]+)</color>");

        using var harness = new CliHarness { Time = new SteppingClock() };
        Assert.Equal(CliExitCode.Success, await harness.RunAsync("storage", "--size", "1", "--count", "5", "--json"));
        // Parsing rejects anything after the first document, so Out has to hold the latest
        // command's output alone, here and after the two history commands.
        JsonElement cliJson = JsonDocument.Parse(harness.Out.ToString()).RootElement.Clone();
        Assert.Equal(CliExitCode.Success, await harness.RunAsync("history", "--json"));
        // Single also checks that the command saved exactly one run; its id is looked up, not
        // assumed.
        long id = JsonDocument.Parse(harness.Out.ToString()).RootElement.GetProperty("runs").EnumerateArray().Single().GetProperty("id").GetInt64();
        Assert.Equal(CliExitCode.Success, await harness.RunAsync("history", "show", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--json"));
        JsonElement cli = JsonDocument.Parse(harness.Out.ToString()).RootElement.Clone();

        JsonElement window = Document(windowRecord);
        foreach (string key in (string[])["writeMBps", "readMBps", "pointCount"])
        {
            Assert.Equal(window.GetProperty(key).GetRawText(), cli.GetProperty(key).GetRawText());
        }

        // Flattens each point to one string of raw JSON numbers, so a mismatch shows the time and
        // both speeds of the file concerned.
        static string[] Files(JsonElement record) =>
            [.. record.GetProperty("points").EnumerateArray().Select(p => $"{p.GetProperty("t").GetRawText()} {p.GetProperty("value").GetRawText()} {p.GetProperty("readMBps").GetRawText()}")];
        Assert.Equal(Files(window), Files(cli));
        Assert.Equal(5, Files(cli).Length);
        // Compared as numbers, unlike the raw text above, so the popup may format a speed
        // differently from the document, for example with a trailing zero.
        Assert.Equal((cliJson.GetProperty("writeMBps").GetDouble(), cliJson.GetProperty("readMBps").GetDouble()),
            (double.Parse(popup.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), double.Parse(popup.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(cliJson.GetProperty("writeMBps").GetDouble(), window.GetProperty("writeMBps").GetDouble());
    }

    /// <summary>Each reading of the timestamp is 4 ms after the one before.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// At a million ticks a second, the step of 4000 is 4 ms; 1 MB between two neighbouring
        /// readings comes to 250 MB/s.
        /// </summary>
        public override long TimestampFrequency => 1_000_000;

        /// <summary>
        /// Elapsed time depends only on how many readings are taken, so an extra reading in one
        /// driver changes its speeds. The atomic add gives each caller its own value, even across
        /// threads.
        /// </summary>
        public override long GetTimestamp() => Interlocked.Add(ref _ticks, 4000);
    }

    /// <summary>
    /// The preparing time of 2 s and sampling time of 0.5 s repeat the --preparing and --sampling
    /// arguments in CommandLineRun; change them together.
    /// </summary>
    private static AppHarness Window() => new(seed: p =>
    {
        p.SetInt(Ardentix.Shell.SettingsScreen.PrivacyKey, 1);
        p.SetInt("IsFirstStart", -1);
        p.SetInt("PreparingTime", 2);
        p.SetFloat("SamplingTime", 0.5f);
    });

    /// <summary>
    /// Counting from the first start keeps the script's time running when the workers restart after
    /// preparing; otherwise the slowdown at second 6 would come 2 s late in the run.
    /// </summary>
    private static ScriptedCpuLoad Load(int processors, Func<double, int> units, Func<double> clock) =>
        new(processors) { BatchUnits = units, FromFirstStart = true, Clock = clock };

    private static async Task<(RunRecord, string)> WindowCpuRun(Func<double, int> units, Action<double?[]> flags)
    {
        using AppHarness app = Window();
        app.Host.Step();
        var screen = app.Main.Screens._cpuMonitorScreen;
        screen._processorController.Load = Load(2, units, () => app.Scene.Time.UnscaledTime);
        // The counterpart of --threads 1 on the command line.
        screen._threadSlider.Value = 1;
        // Pressed between two frames, as the command starts between two: both then step the same frame times.
        screen.OnStartMonitoringButton();
        // Twenty points at 0.5 s are the 10 s the command is asked for, reached after about 12 s
        // with preparing. The limit of 1920 frames, 30 s, ends the loop if points stop coming.
        for (int frame = 0; frame < 64 * 30 && screen.Run!.Points.Count < 20; frame++)
        {
            app.Host.Step(Frame);
        }

        app.Click(screen._stopMonitoringButton);
        flags([.. screen.Run!.Points.Select(p => p.FlaggedAt)]);
        Assert.True(await HistoryApp.WaitForAsync(app, () => app.Services.History.Store.List().Count == 1), "the CPU run was not saved");
        var results = screen._graphController.GraphCPU._resultsPanel;
        // The order of these three lines is the order of the string the test expects.
        string text = $"{results._maxLoadingValue.Text}\n{results._currentLoadingValue.Text}\n{results._coreWorkTimeValue.Text}";
        return (app.Services.History.Store.Load(app.Services.History.Store.List()[0].Id)!, text);
    }

    private static async Task<(RunRecord, string)> WindowThrottlingTest(Func<double, int> units)
    {
        using AppHarness app = Window();
        app.Host.Step();
        var load = Load(2, units, () => app.Scene.Time.Time);
        // The scripted load has to be connected before StartCPUTest, or the test would not run on
        // these batch times.
        Ardentix.Diagnostics.TestPanelsLayout.Connect(app.Main.TestsScreen._throttlingPercentTestPanel, app.Main.Screens._cpuMonitorScreen._processorController, load);
        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._throttlingPercentTestButton);
        var test = app.Main.TestsScreen._throttlingPercentTestPanel.GetComponent<Ardentix.Diagnostics.ThrottlingTestPanel>()!;
        // One minute, matching --seconds 60 of the command.
        test._durationCPUField.SetTextWithoutNotify("1");
        test.StartCPUTest();
        // One second more than the test's minute, so that its end and the popup fall within the
        // stepped frames.
        app.Host.StepSeconds(61, Frame);
        Assert.True(await HistoryApp.WaitForAsync(app, () => app.Services.History.Store.List().Count == 1), "the test was not saved");
        string share = System.Text.RegularExpressions.Regex.Match(app.Main.Popup._messageText.Text, @"<color=red>([\d.]+)%</color>").Groups[1].Value;
        return (app.Services.History.Store.Load(app.Services.History.Store.List()[0].Id)!, share);
    }

    private static async Task<(RunRecord, JsonElement)> CommandLineRun(string kind, Func<double, int> units)
    {
        using var cli = new CliHarness();
        var clock = new SteppingFrameClock(Frame);
        cli.Clock = () => clock;
        // The load reads the same clock instance that paces the command. Frames times delta is
        // exact, as 1/64 is a power of two: frame 640 is second 10, where the throttling script
        // slows down.
        cli.CpuLoad = n => Load(n, units, () => clock.Frames * clock.Delta);
        string[] args = kind == "cpu"
            ? ["cpu", "--seconds", "10", "--preparing", "2", "--sampling", "0.5", "--threads", "1", "--json"]
            : ["throttle", "--seconds", "60", "--json"];
        Assert.Equal(CliExitCode.Success, await cli.RunAsync(args));
        using var json = JsonDocument.Parse(cli.Out.ToString());
        // Elements become unusable once their JsonDocument is disposed, so the clone is what may
        // leave this method.
        JsonElement own = json.RootElement.Clone();
        var store = new RunHistoryStore(cli.DataDir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        RunRecord record = store.Load(store.List()[0].Id)!;
        return (record, own);
    }

    // The record as `history show --json` prints it.
    private static JsonElement Document(RunRecord run)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer any earlier
        // could give cut-off JSON.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            RunRecordJson.Write(writer, run, withPoints: true);
        }

        using var json = JsonDocument.Parse(buffer.ToArray());
        return json.RootElement.Clone();
    }
}
