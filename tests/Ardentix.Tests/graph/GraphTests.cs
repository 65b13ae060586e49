using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Tests.Screens;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Graph;

public sealed class GraphTests : IDisposable
{
    private readonly CpuScreenScene _scene;

    public GraphTests() => _scene = new CpuScreenScene();

    public void Dispose() => _scene.Dispose();

    private CPUGraph Graph => _scene.CpuGraph;

    private static Color32 ColourOf(int percent)
    {
        var c = HeadroomColors.GetValueColor(percent);
        return Color32.FromFloats(c.X, c.Y, c.Z, c.W);
    }

    private static string Text(Ardentix.Engine.UI.Label? label) => label!.Text;

    private Ardentix.Engine.UI.UIRect Field => Graph._childTransform!;

    /// <summary>Adds a point as the sample processing does, then lets one sampling interval pass.</summary>
    private void Point(double middle, double max, bool isCPU = true, CPUGraph? graph = null)
    {
        var target = graph ?? Graph;
        _scene.Actions.Enqueue(() => target.CreateNewPoint(middle, max, isCPU ? StreamKind.CPU : StreamKind.GPU));
        _scene.StepSeconds(0.5);
    }

    private List<string> BarNames() => Graph.Bars.Select(b => b.Object.Name).ToList();

    [Fact]
    public void APointBecomesABarOfItsShareOfTheFieldAndTheResultsLines()
    {
        Graph.IsRunning = true;
        Point(20000, 60000);

        var bar = Assert.Single(Graph.Bars);
        // 40000 of 60000 in a 300-high field: two thirds of it, in the colour of 66 %.
        Assert.Equal(300, Field.Height);
        Assert.Equal(200, bar.Rect.Size.Y, 0.01f);
        Assert.Equal(ColourOf(66), bar._fillImage.Color);
        Assert.Equal("0", bar.Object.Name);
        Assert.Same(Field.Object, bar.Object.Parent);

        var results = Graph._resultsPanel;
        Assert.Equal("Max : 60000", Text(results._maxLoadingValue));
        Assert.Equal("CPU: 66%", Text(results._currentLoadingValue));
        Assert.Equal("Latency: 20000", Text(results._coreWorkTimeValue));

        // Before any preparing phase the maximum is 0: a bar of no height in the 0 % colour, and
        // the percentage line keeps its text.
        Point(16666.666666666668, 0);
        var flat = Graph.Bars.Last();
        Assert.Equal(0, flat.Rect.Size.Y);
        Assert.Equal(ColourOf(0), flat._fillImage.Color);
        Assert.Equal("Max : 0", Text(results._maxLoadingValue));
        Assert.Equal("CPU: 66%", Text(results._currentLoadingValue));
        Assert.Equal("Latency: 16667", Text(results._coreWorkTimeValue));

        // Above the maximum the bar outgrows the field; far slower than it, the bar turns negative.
        Point(-30000, 60000);
        Assert.Equal(450, Graph.Bars.Last().Rect.Size.Y, 0.01f);
        Assert.Equal(ColourOf(150), Graph.Bars.Last()._fillImage.Color);
    }

    [Theory]
    [InlineData(60, 45f, 15, false, "Max frame: 60", "GPU: 75%", "Lost frame: 15", "before")]
    [InlineData(60000, 40000f, 20000, true, "Max : 60000", "CPU: 66%", "Latency: 20000", "Speed 100 % of start")]
    [InlineData(60000, -15000f, 75000, true, "Max : 60000", "CPU: -25%", "Latency: 75000", "Speed 27 % of start")]
    [InlineData(0, 0f, 12345, true, "Max : 0", "before", "Latency: 12345", "before")]
    [InlineData(0, 0f, 2.5, false, "Max frame: 0", "before", "Lost frame: 3", "before")]
    [InlineData(60000, 53569f, 6430.333333333333, true, "Max : 60000", "CPU: 89%", "Latency: 6430", "Speed 311 % of start")]
    [InlineData(60, 60f, -0.2, false, "Max frame: 60", "GPU: 100%", "Lost frame: 0", "before")]
    public void ResultsWordTheirLinesForTheStream(double max, float current, double coreTime, bool isCPU, string first, string second, string third, string speed)
    {
        var results = Graph._resultsPanel;
        results._currentLoadingValue.Text = "before";
        results._speedValue!.Text = "before";

        results.UpdateValue(max, current, coreTime, isCPU ? StreamKind.CPU : StreamKind.GPU);

        Assert.Equal([first, second, third, speed], new[] { results._maxLoadingValue, results._currentLoadingValue, results._coreWorkTimeValue, results._speedValue }.Select(Text));
    }

    [Fact]
    public void WithoutCompressionEachLateBarReleasesTheOldestBarAfterAFifthOfASecond()
    {
        Graph.IsRunning = true;
        for (int i = 0; i < 39; i++)
        {
            Point(20000, 60000);
        }

        // 39 bars laid out 20 units apart; the last left edge (760) is short of the line at 770.
        Assert.Equal(39, Graph.Bars.Count);
        Assert.Equal(760, Graph.Bars.Last().Rect.Position.X);

        _scene.Actions.Enqueue(() => Graph.CreateNewPoint(20000, 60000, StreamKind.CPU));
        _scene.Step(4);
        Assert.Equal(40, Graph.Bars.Count);
        Assert.Equal(780, Graph.Bars.Last().Rect.Position.X);
        _scene.Step(1);
        Assert.Equal(39, Graph.Bars.Count);
        Assert.Equal("1", Graph.Bars.First().Object.Name);
        Assert.False(Field.Object.FindChild("0")!.ActiveSelf);

        // Every later bar lands at 780 again and pushes exactly one bar out.
        _scene.StepSeconds(0.3);
        for (int i = 0; i < 5; i++)
        {
            Point(20000, 60000);
            Assert.Equal(39, Graph.Bars.Count);
            Assert.Equal((2 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), Graph.Bars.First().Object.Name);
        }

        // Released bars are reused, not destroyed: 40 bars were ever made.
        Assert.Equal(40, Graph.ObjectsPool.Pool.CountAll);
        Assert.Equal(1.0f, Field.LocalScale.X);
        Assert.Equal("0:20", Text(Graph._intervalTimeText));
    }

    [Fact]
    public void HidingTheGraphDropsPendingChecksAndTheChartCatchesUpWithBarsAddedWhileHidden()
    {
        Graph.IsRunning = true;
        for (int i = 0; i < 39; i++)
        {
            Point(20000, 60000);
        }

        // The 40th bar arrives and the graph is hidden before its check is due.
        _scene.Actions.Enqueue(() => Graph.CreateNewPoint(20000, 60000, StreamKind.CPU));
        _scene.Step(2);
        Graph.Object.SetActive(false);
        _scene.StepSeconds(1);
        Graph.Object.SetActive(true);
        _scene.StepSeconds(1);
        Assert.Equal(40, Graph.Bars.Count);

        // Ten bars added while hidden are never checked themselves ...
        Graph.Object.SetActive(false);
        for (int i = 0; i < 10; i++)
        {
            Graph.CreateNewPoint(20000, 60000, StreamKind.CPU);
        }

        Graph.Object.SetActive(true);
        _scene.StepSeconds(1);
        Assert.Equal(50, Graph.Bars.Count);

        // ... but the next bar's check scrolls the chart, one bar a frame, until that bar is in view.
        Point(20000, 60000);
        Assert.Equal(45, Graph.Bars.Count);
        _scene.StepSeconds(0.5);
        Assert.Equal(39, Graph.Bars.Count);
        Assert.Equal(760, Graph.Bars.Last().Rect.Position.X);
        Assert.Equal("12", Graph.Bars.First().Object.Name);
    }

    [Fact]
    public void WithCompressionTheFieldShrinksAndLosesEveryFourthBar()
    {
        _scene.Settings.EnabledCompression = 1;
        Graph.IsRunning = true;
        Assert.Equal("0:20", Text(Graph._intervalTimeText));
        for (int i = 0; i < 40; i++)
        {
            Point(20000, 60000);
        }

        // The 40th bar (left edge 780) overflowed: bars 0, 4, … 36 went, the field grew by 1/0.9
        // in its own units while its scale shrank by 0.9.
        string[] kept = Enumerable.Range(0, 40).Where(i => i % 4 != 0).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(kept, BarNames());
        Assert.Equal("0:24", Text(Graph._intervalTimeText));
        Assert.Equal(800 / 0.9f, Field.Width, 0.1f);
        Assert.Equal(0.9f, Field.LocalScale.X, 0.0001f);
        Assert.Equal(1f, Field.LocalScale.Y);
        Assert.Equal(["pos: 780 Outsize name: 39"], _scene.Log.Messages(LogLevel.Debug).Where(m => m.StartsWith("pos:", StringComparison.Ordinal)));
        // On screen the field keeps its width.
        Assert.Equal(800, Field.WorldRect.Width, 0.1f);

        // The overflow line now uses the width from before this compression (800 − 30): 30 bars
        // plus 10 reach it again; the next compression is measured against 888.9 − 30.
        for (int i = 0; i < 10; i++)
        {
            Point(20000, 60000);
        }

        Assert.Equal("0:26", Text(Graph._intervalTimeText));
        Assert.Equal(30, Graph.Bars.Count);
        Assert.Equal(0.81f, Field.LocalScale.X, 0.0001f);
        Assert.Equal(800 / 0.9f, Graph.FieldWidth, 0.1f);

        // A new run clears every bar but keeps the compression reached.
        Graph.IsRunning = true;
        _scene.Step();
        Assert.Empty(Graph.Bars);
        Assert.DoesNotContain(Field.Object.Children, c => c.ActiveSelf && c.GetComponent<GraphTextureResizable>() is not null);
        Assert.Equal(0.81f, Field.LocalScale.X, 0.0001f);
        Assert.Equal("0:26", Text(Graph._intervalTimeText));
        Assert.Equal("0:00", Text(Graph._currentTimeText));
        Point(20000, 60000);
        Assert.Single(Graph.Bars);
    }

    [Fact]
    public void TheNewestBarStaysTheChartsLastWhenTheNewestGoes()
    {
        Graph.IsRunning = true;
        for (int i = 0; i < 5; i++)
        {
            Point(20000, 60000);
        }

        // Bars 0 and 4 go: the throttling tint lands on bar 3, not on the released bar 4.
        Graph.RemoveElements();
        Assert.Equal(["1", "2", "3"], BarNames());
        Assert.Same(Graph.Bars.Last(), Graph.Newest);
        Graph.ShowNewestAsThrottling();
        Assert.Equal(ColourOf(0), Graph.Bars.Last()._fillImage.Color);

        Graph.IsRunning = true;
        Assert.Null(Graph.Newest);
    }

    [Fact]
    public void TheIntervalLabelFollowsASavedSamplingTime()
    {
        Assert.Equal("0:20", Text(Graph._intervalTimeText));

        // In memory only (as the preparing phase sets it): the label stays.
        _scene.Settings.SamplingTime = 2;
        _scene.Step();
        Assert.Equal("0:20", Text(Graph._intervalTimeText));

        _scene.Settings.SaveValues();
        Assert.Equal("1:20", Text(Graph._intervalTimeText));
    }

    [Fact]
    public void ElapsedLabelCountsScaledSecondsOfTheRunAndStopsWithIt()
    {
        _scene.StepSeconds(3);
        Graph.IsRunning = true;
        _scene.StepSeconds(75.01);
        Assert.Equal("1:15", Text(Graph._currentTimeText));

        Graph.IsRunning = false;
        _scene.StepSeconds(10);
        Assert.Equal("1:15", Text(Graph._currentTimeText));
    }
}
