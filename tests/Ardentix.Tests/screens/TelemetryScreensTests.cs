/*
 * Tests the sensor readings beside the CPU and GPU charts: the strip under the bars, the line that
 * explains the speed, the notes about the other load, and where these stand on the card. Where
 * readings matter, a TelemetrySampler reads a faked laptop's sys and proc trees with its own
 * thread turned off, so a reading is taken when the test calls Sample. The usual step is Sample
 * first, then 30 frames, half a second of simulated time in which the chart can pick the reading
 * up. The layout tests compare world rectangles, in which Y grows downwards.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Screens;
using Ardentix.Sensors;
using Ardentix.Shell;
using Ardentix.Telemetry;
using Ardentix.Tests.Sensors;
using Ardentix.Tests.Shell;

namespace Ardentix.Tests.Screens;

public sealed class TelemetryScreensTests
{
    [Fact]
    public void TheCpuStripFollowsTheBarsWithUnitsAndTheDeviceTabListsEverySource()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), telemetry: sampler);
        app.Host.StepFrames(2);
        TelemetryStrip strip = app.Main.Screens._cpuMonitorScreen.Object.GetComponentInChildren<TelemetryStrip>()!;

        sampler.Sample();
        app.Host.StepFrames(1);
        // Slots 0, 1 and 2 of the strip hold clock, temperature and power.
        Assert.Equal("3900 MHz (83 % of max)", strip.ValueText(0));
        Assert.Equal("64 °C", strip.ValueText(1));
        Assert.Equal("n/a", strip.ValueText(2)); // power needs two readings: never 0

        // As many workers as the preparing phase ran: the why line's reference is that phase, as the speed's is.
        var slider = app.Main.Screens._cpuMonitorScreen._threadSlider;
        slider.Value = slider.MaxValue;
        app.Click(app.Main.Screens._cpuMonitorScreen._startMonitoringButton);
        // The preparing phase (5 s) and a few points after it, a sample every half second.
        for (int step = 0; step < 16; step++)
        {
            // 16 steps of half a second are 8 s, so about 3 s of measured points follow the 5 s
            // preparing phase.
            sampler.Sample();
            app.Host.StepFrames(30);
        }
        // The counter is in microjoules, and power is the energy gained between two readings over
        // the time between them; a new value and one more sample make it a number in watts.
        laptop.Write("sys/class/powercap/intel-rapl:0/energy_uj", "9000000\n");
        sampler.Sample();
        app.Host.StepFrames(40);

        Assert.EndsWith(" W", strip.ValueText(2), StringComparison.Ordinal);
        Ardentix.Graph.BarGraph graph = strip.Graph!;
        Assert.NotEmpty(graph.Bars);
        Assert.True(strip.TryGetBar(graph.Bars.Last(), out PointTelemetry newest));
        Assert.Equal(3900, newest.Sample.ClockMeanMHz);
        Assert.False(string.IsNullOrEmpty(strip.Why!.Text));
        // The why line and the speed beside the percentage tell one story: the same point against the same start.
        var results = app.Main.Screens._cpuMonitorScreen.Object.GetComponentInChildren<Ardentix.Graph.ResultsCPU>()!;
        int speed = int.Parse(System.Text.RegularExpressions.Regex.Match(results._speedValue!.Text, @"Speed (\d+) % of start").Groups[1].Value);
        // Faster by 12 % belongs to a speed of 112 %: the number is the speed minus 100, with one
        // point of rounding allowed either way.
        var faster = System.Text.RegularExpressions.Regex.Match(strip.Why.Text, @"^Faster than the preparing phase by (\d+) %");
        // Slower is said of the time a batch takes, so the speed is its reciprocal: slower by 25 %
        // means 125 % of the time and a speed of 100 × 100 / 125 = 80 %.
        var slower = System.Text.RegularExpressions.Regex.Match(strip.Why.Text, @"^Slower by (\d+) %");
        // A flagged step is explained at the batches' own latency, which the smoothed speed has not caught up with.
        if (strip.Why.Text.StartsWith("Slowdown flagged at ", StringComparison.Ordinal))
            Assert.Contains(" s. ", strip.Why.Text, StringComparison.Ordinal);
        else if (faster.Success)
            Assert.InRange(int.Parse(faster.Groups[1].Value), speed - 101, speed - 99);
        else if (slower.Success)
            Assert.InRange(100.0 * 100 / (100 + int.Parse(slower.Groups[1].Value)), speed - 1.5, speed + 1.5);
        else
            Assert.True(strip.Why.Text.StartsWith("As fast as the preparing phase", StringComparison.Ordinal) && Math.Abs(speed - 100) <= 1, $"{strip.Why.Text} beside {results._speedValue.Text}");

        app.ClickTab(TabStrip.MenuToggles.DeviceInfo);
        app.Click(app.Main.Screens._deviceInfo.Object.FindChild("Body/Views/Sensors")!);
        var rows = app.Main.Screens._deviceInfo._listItems.Select(r => (r._labet.Text, r._value.Text)).ToList();
        Assert.Contains(rows, r => r.Item1 == "Processor temperature:" && r.Item2.StartsWith("64 °C", StringComparison.Ordinal));
        // A source this laptop lacks keeps its row and gives the reason in place of a value.
        Assert.Contains(rows, r => r.Item1 == "Graphics busy:" && r.Item2.StartsWith("missing: ", StringComparison.Ordinal));
        // A reason longer than the row's width wraps and the row grows to hold it; a short value keeps one line.
        app.Host.StepFrames(3);
        var items = app.Main.Screens._deviceInfo._listItems;
        // Text length stands in for width: the longest value should wrap and the shortest stay on
        // one line, which shows as a difference in row height.
        var longest = items.MaxBy(r => r._value.Text.Length)!;
        var shortest = items.MinBy(r => r._value.Text.Length)!;
        Assert.True(longest.Object.GetComponent<Ardentix.Engine.UI.UIRect>()!.Size.Y > shortest.Object.GetComponent<Ardentix.Engine.UI.UIRect>()!.Size.Y,
            $"the row of \"{longest._value.Text}\" did not grow");
    }

    /// <summary>
    /// Drives the screen with a scripted load whose clock is the scene's unscaled time, so the step
    /// from 1000 to 2000 units a batch comes at second 7 of stepped frames, however fast the
    /// machine is.
    /// </summary>
    [Fact]
    public void ASlowdownFlaggedInTheBatchesTurnsTheBarRedAndLeadsTheWhyLine()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        using var app = new AppHarness(seed: p =>
        {
            p.SetInt(SettingsScreen.PrivacyKey, 1);
            p.SetInt("IsFirstStart", -1);
            p.SetInt("PreparingTime", 2);
            p.SetFloat("SamplingTime", 0.5f);
        }, telemetry: sampler);
        app.Host.Step();
        var screen = app.Main.Screens._cpuMonitorScreen;
        // Preparing 2 s, then the measured load at 100 µs a batch, twice that from second 7.
        screen._processorController.Load = new Ardentix.Tests.Runs.ScriptedCpuLoad(2)
        {
            BatchUnits = t => t < 7 ? 1000 : 2000,
            FromFirstStart = true,
            Clock = () => app.Scene.Time.UnscaledTime,
        };
        TelemetryStrip strip = screen.Object.GetComponentInChildren<TelemetryStrip>()!;
        Ardentix.Graph.BarGraph graph = strip.Graph!;
        screen.OnStartMonitoringButton();
        // Frames of 1/64 s are exact in binary, so t gathers no rounding error; the loop ends at
        // about 6.8 s, just before the load slows.
        for (double t = 0; t < 6.8; t += 1.0 / 64)
        {
            // True for the first frame of each half second, as t takes 32 steps from one multiple
            // of 0.5 to the next: at t = 0, 0.5, 1.0 and so on.
            if (t % 0.5 < 1.0 / 64)
                sampler.Sample();
            app.Host.Step(1.0 / 64);
        }

        var red = Ardentix.Graph.HeadroomColors.GetValueColor(0);
        Color32 throttling = Color32.FromFloats(red.X, red.Y, red.Z, red.W);
        Assert.DoesNotContain(graph.Bars, b => b._fillImage.Color == throttling);
        Assert.DoesNotContain("flagged", strip.Why!.Text, StringComparison.Ordinal);

        // This second carries the run over second 7. Counted from the end of the 2 s preparing
        // phase that is second 5, which is why the flag below reads 5.0 to 5.3 s.
        for (double t = 0; t < 1; t += 1.0 / 64)
        {
            if (t % 0.5 < 1.0 / 64)
                sampler.Sample();
            app.Host.Step(1.0 / 64);
        }

        // The bar keeps the smoothed height (most of its headroom still shows), in the throttling red.
        Ardentix.Graph.GraphTextureResizable newest = graph.Bars.Last();
        Assert.Equal(throttling, newest._fillImage.Color);
        Assert.True(newest.Rect.Size.Y > 0);
        // A scripted load gives no accounting the run's reference is taken from: the flag is said alone.
        Assert.Matches(@"^Slowdown flagged at 5\.[0-3] s\.$", strip.Why!.Text);
    }

    [Fact]
    public void TheStripHasNoGapForTheTimeAnotherTabShowedAndEachMonitorSaysWhenTheOtherLoadRuns()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), telemetry: sampler);
        app.Host.StepFrames(2);
        var cpu = app.Main.Screens._cpuMonitorScreen;
        var gpu = app.Main.Screens._gpuMonitorScreen;
        OtherLoadNote cpuNote = cpu.Object.GetComponent<OtherLoadNote>()!;
        OtherLoadNote gpuNote = gpu.Object.GetComponent<OtherLoadNote>()!;
        TelemetryStrip strip = cpu.Object.GetComponentInChildren<TelemetryStrip>()!;
        // Takes a reading and then steps 30 frames, twice for each second asked for, so that every
        // half second of the run has a sample.
        void Seconds(int seconds)
        {
            for (int step = 0; step < 2 * seconds; step++)
            {
                sampler.Sample();
                app.Host.StepFrames(30);
            }
        }

        app.Click(cpu._startMonitoringButton);
        Seconds(7);
        // A monitor's own load is no other load, so the CPU note stays empty while the CPU test
        // runs.
        Assert.Equal("", cpuNote.Text);

        // Six seconds on the GPU tab, which says the CPU test runs, and then a GPU run there.
        app.ClickTab(TabStrip.MenuToggles.MainGPU);
        Seconds(3);
        Assert.Equal(OtherLoadNote.CpuRunning, gpuNote.Text);
        Assert.Equal(OtherLoadNote.CpuRunning, gpuNote._label.Text);
        app.Click(gpu._startMonitoringButton);
        Seconds(3);
        app.ClickTab(TabStrip.MenuToggles.MainCPU);
        // One frame lets the note on the newly shown screen write its label.
        app.Host.StepFrames(1);
        Assert.Equal(OtherLoadNote.GpuRunning, cpuNote._label.Text);

        // Every bar of the measured phase has the sensors of its interval, those drawn while hidden too.
        Ardentix.Graph.BarGraph graph = strip.Graph!;
        int marked = graph.Bars.Count(bar => strip.TryGetBar(bar, out _));
        // 7 + 3 + 3 s of run less the 5 s preparing phase leave about 8 s of measured points, of
        // which about 2 s were drawn with the CPU tab showing; the rest came while it was hidden.
        Assert.True(marked >= 10, $"{marked} bars with sensors");
        Assert.Equal(cpu.Run!.Points.Count, marked);

        app.Click(cpu._stopMonitoringButton);
        app.ClickTab(TabStrip.MenuToggles.MainGPU);
        app.Host.StepFrames(1);
        Assert.Equal("", gpuNote._label.Text);
    }

    [Fact]
    public void TheWhyLineStandsInTheResultsColumnAndTheActivityTextUnderTheStripInsideTheCard()
    {
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
        app.Host.StepFrames(2);
        SceneObject cpu = app.Main.Screens._cpuMonitorScreen.Object;
        TelemetryStrip strip = cpu.GetComponentInChildren<TelemetryStrip>()!;
        RectF card = WorldRect(cpu, "Body/GraphCard");
        RectF results = WorldRect(cpu, "Body/GraphCard/ResultsColumn");
        RectF legend = WorldRect(cpu, "Body/GraphCard/ResultsColumn/Legend");
        RectF stripRow = strip.Object.GetComponent<UIRect>()!.WorldRect;
        RectF activity = WorldRect(cpu, "Body/GraphCard/GraphColumn/CPUGraph/ActivityText");
        RectF why = strip.Why!.Rect.WorldRect;
        RectF figures = WorldRect(cpu, "Body/GraphCard/ResultsColumn/ErrorLines");

        // Under the figures it explains, above the captions, and like everything in the column inside it.
        Assert.True(why.X >= results.X && why.Right <= results.Right && why.Y >= figures.Bottom && why.Bottom <= legend.Y, $"why line at {why}, results column {results}");
        // Inactive children are left out, as they take no part in what is shown; half a unit of
        // overshoot is tolerated.
        foreach (SceneObject shown in cpu.FindChild("Body/GraphCard/ResultsColumn")!.Children.Where(c => c.ActiveSelf))
        {
            RectF rect = shown.GetComponent<UIRect>()!.WorldRect;
            Assert.True(rect.Bottom <= results.Bottom + 0.5f, $"{shown.Name} at {rect} reaches past the results column {results}");
        }
        Assert.True(activity.Y >= stripRow.Bottom && activity.Height > 0 && activity.Bottom <= card.Bottom, $"activity text at {activity}, strip {stripRow}, card {card}");
        // The comparison line between the strip and the activity text, which leaves "Whole run" its corner.
        RectF since = WorldRect(cpu, "Body/GraphCard/GraphColumn/SinceLastTime");
        RectF column = WorldRect(cpu, "Body/GraphCard/GraphColumn");
        // The 160 units from the column's left edge are the corner kept for the button, so the
        // activity text has to begin to the right of them.
        Assert.True(since.Y >= stripRow.Bottom && activity.Y >= since.Bottom && activity.X >= column.X + 160, $"comparison line at {since}, activity text at {activity}");
    }

    [Fact]
    public async Task TheGpuLineStandsBesideTheWholeRunButtonClearOfTheFrameFiguresAndTheComparison()
    {
        using AppHarness app = History.HistoryApp.Launch();
        app.ClickTab(TabStrip.MenuToggles.MainGPU);
        // A second run: its frame figures, the comparison with the first and "Whole run" all show.
        var screen = app.Main.Screens._gpuMonitorScreen;
        app.Click(screen._startMonitoringButton);
        app.Host.StepSeconds(4);
        app.Click(screen._stopMonitoringButton);
        // The button appears once the first run is stored, so the second run starts with a kept
        // run behind it.
        Assert.True(await History.HistoryApp.WaitForAsync(app, () => screen.Object.FindChild("Body/GraphCard/GraphColumn/WholeRunButton")!.ActiveSelf), "the first run was not saved");
        app.Click(screen._startMonitoringButton);
        app.Host.StepSeconds(2);
        SceneObject gpu = app.Main.Screens._gpuMonitorScreen.Object;
        RectF column = WorldRect(gpu, "Body/GraphCard/GraphColumn");
        RectF line = WorldRect(gpu, "Body/GraphCard/GraphColumn/GpuTelemetry");

        Assert.True(line.X >= column.X && line.Right <= column.Right && line.Bottom <= column.Bottom, $"GPU line at {line}, column {column}");
        foreach (string other in new[] { "RunFigures", "SinceLastTime", "WholeRunButton" })
        {
            // An inactive element could pass the overlap check with a stale or empty rectangle, so
            // being shown is checked first.
            SceneObject shown = gpu.FindChild("Body/GraphCard/GraphColumn/" + other)!;
            Assert.True(shown.ActiveInHierarchy, other + " is not shown");
            RectF rect = WorldRect(gpu, "Body/GraphCard/GraphColumn/" + other);
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // edges that just touch pass: a line from 0 to 100 and a button from 100 to 150 are
            // clear of each other.
            Assert.False(line.X < rect.Right && rect.X < line.Right && line.Y < rect.Bottom && rect.Y < line.Bottom, $"GPU line at {line} overlaps {other} at {rect}");
        }
    }

    /// <summary>
    /// Looks a rectangle up by its path and throws with that path when the object or its UIRect is
    /// missing, so a renamed element fails by name and not by a null reference.
    /// </summary>
    private static RectF WorldRect(SceneObject root, string path) =>
        root.FindChild(path)?.GetComponent<UIRect>()?.WorldRect ?? throw new InvalidOperationException("no rectangle at " + path);

    [Fact]
    public void ACpuRunWithTheStripAndTheRecorderAllocatesNothingPerFrame()
    {
        using SysfsFixture laptop = SysfsFixture.IntelLaptop();
        using var sampler = new TelemetrySampler(laptop.Sys, laptop.ProcRoot, 4) { SamplesOnItsOwnThread = false };
        using var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), telemetry: sampler);
        // Start-up and the first chart are run before measuring, so what they allocate stays out
        // of the count.
        app.StartCpuRunPastItsFirstChart(sampler);

        long bytes = Ardentix.Tests.Engine.Allocations.Fewest(() =>
        {
            // Ten points, each with a new sample: the strip, the why line and the recorder all move.
            for (int step = 0; step < 10; step++)
            {
                sampler.Sample();
                app.Host.StepFrames(30);
            }
        });

        Assert.Equal(0, bytes);
    }
}
