/*
 * Builds the CPU screen's object tree at fixed positions and hands back the screen component with
 * its slider, labels and buttons assigned. The controls row sits at the top of the body, and a
 * card fills the rest, with the graph on the left and the results and colour legend on the right.
 * The results panel is built before the graph, which takes it as an argument. The shell, sample
 * processing and load references are not set here, yet the screen's Init requires them, so they
 * must be assigned between Build and Init.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.GraphDisplay;
using Ardentix.Shell;

namespace Ardentix.Monitoring;

/// <summary>
/// Lays out the CPU monitoring screen: the worker-count slider with its minimum, maximum and
/// value, the start and stop buttons, and a card with the CPU graph, its activity text, the
/// results panel and a legend of the bar colours. The shell assigns the screen's references to
/// the shell, the sample processing and the load.
/// </summary>
internal static class MainScreenCPULayout
{
    private const float ControlsHeight = 44;
    /// <summary>
    /// The card starts at 60: the 44 of the controls row and a gap of 16.
    /// </summary>
    private const float CardTop = ControlsHeight + 16;
    private const float CardPadding = 24;
    private const float ResultsWidth = 336;

    public static MainScreenCPU Build(SceneObject screensArea, bool active) => Build(screensArea, active, out _);

    /// <summary>
    /// Gives the graph out as well, for a caller that has to wire it further.
    /// </summary>
    public static MainScreenCPU Build(SceneObject screensArea, bool active, out CPUGraph graph)
    {
        var theme = UITheme.Current;
        SceneObject screen = ShellUi.Screen(screensArea, "CPU", "CPU monitor", active, out SceneObject body);
        var cpu = screen.AddComponent<MainScreenCPU>();

        // Controls: "Threads  1 ──●── 8   2        [Start]"
        var caption = UIFactory.CreateLabel(body, "ThreadsCaption", "Threads", theme.FontBody, theme.TextMuted);
        // The row is placed by hand from left to right, so widening one part means moving those
        // after it: the caption ends at 84, the minimum at 112, the slider runs from 116 to 436,
        // the maximum ends at 476 and the value at 536.
        caption.Rect.Place(0, 0, 84, ControlsHeight);
        var min = UIFactory.CreateLabel(body, "MinThreads", "1", theme.FontBody, theme.TextMuted);
        min.HorizontalAlignment = UIAlign.Center;
        min.Rect.Place(84, 0, 28, ControlsHeight);
        // The range 1 to 1 only holds until the screen's first frame, which sets the maximum from
        // the processor controller's thread count. Whole numbers matter because the screen casts
        // the value to int for the run.
        var slider = UIFactory.CreateSlider(body, "ThreadSlider", 1, 1, 1, wholeNumbers: true);
        slider.Rect.Place(116, 2, 320, ControlsHeight - 4);
        var max = UIFactory.CreateLabel(body, "MaxThreads", "1", theme.FontBody, theme.TextMuted);
        max.HorizontalAlignment = UIAlign.Center;
        max.Rect.Place(440, 0, 36, ControlsHeight);
        var value = UIFactory.CreateLabel(body, "ThreadCount", "1", theme.FontTitle, theme.Text);
        value.HorizontalAlignment = UIAlign.Center;
        value.Rect.Place(488, 0, 48, ControlsHeight);
        var valueCaption = UIFactory.CreateLabel(body, "ThreadCountCaption", "workers", theme.FontBody, theme.TextMuted);
        valueCaption.Rect.Place(536, 0, 100, ControlsHeight);

        var start = UIFactory.CreateButton(body, "StartMonitoring", "Start", ButtonStyle.Primary);
        start.Rect.PlaceAt(new Vector2(1, 0), new Vector2(180, ControlsHeight));
        var stop = UIFactory.CreateButton(body, "StopMonitoring", "Stop", ButtonStyle.Danger);
        stop.Rect.PlaceAt(new Vector2(1, 0), new Vector2(180, ControlsHeight));
        // Both buttons occupy the same top right corner, so just one may be active at a time; the
        // screen swaps them on start, on stop and when a run ends.
        stop.Object.SetActive(false);

        var card = UIFactory.CreatePanel(body, "GraphCard");
        card.BlocksPointer = false;
        card.Rect.Stretch(new UIPadding(0, CardTop, 0, 0));

        // Left edge of the right column: card padding, the graph's field, and the padding once
        // more as a gap.
        float resultsX = CardPadding + GraphLayout.FieldWidth + CardPadding;
        var resultsCaption = UIFactory.CreateLabel(card.Object, "ResultsCaption", "Results", theme.FontSmall, theme.TextMuted);
        resultsCaption.Rect.Place(resultsX, CardPadding - 4, ResultsWidth, 20);
        var results = GraphLayout.BuildResults<ResultsCPU>(card.Object, resultsX, CardPadding + 20, ResultsWidth);
        // The legend starts at 200: the results begin at 44, 3 * 44 = 132 is kept for them, and 24
        // is the gap.
        BuildLegend(card.Object, resultsX, CardPadding + 20 + (3 * 44) + 24);

        graph = GraphLayout.Build<CPUGraph>(card.Object, "CPUGraph", CardPadding, CardPadding, results);
        var activity = UIFactory.CreateLabel(graph.Object, "ActivityText", string.Empty, theme.FontSmall, new Color32(0x5F, 0xC9, 0x8A));
        activity.Wrap = true;
        activity.WrapAnywhere = true;
        // The text is shown literally, with no markup read from it.
        activity.RichText = false;
        activity.VerticalAlignment = UIAlign.Start;
        // Starts 12 below the graph, in the graph object's own coordinates.
        activity.Rect.Place(0, GraphLayout.GraphHeight + 12, GraphLayout.FieldWidth, 150);
        var animator = activity.Object.AddComponent<FakeTextAnimator>();
        graph.FakeTextAnimator = animator;

        // On start the screen looks for a run recorder on its own object and skips recording if
        // there is none, hence the screen object is passed here.
        History.ScreenRunRecorderLayout.Build(screen, card.Object, StreamKind.CPU, ResultsWidth, CardPadding);

        cpu._threadSlider = slider;
        cpu._countThreadSliderText = value;
        // The order is fixed: the screen writes the minimum to index 0 and the maximum to index 1.
        cpu._countThreadText = [min, max];
        cpu._startMonitoringButton = start;
        cpu._stopMonitoringButton = stop;
        return cpu;
    }

    /// <summary>The bar colours from 0 % (red) to 100 % (green) of the maximum, with what the height means.</summary>
    private static void BuildLegend(SceneObject parent, float x, float y)
    {
        var theme = UITheme.Current;
        const int Steps = 20;
        // 336 / 20 gives swatches 16.8 wide, which together span the results column exactly.
        const float StepWidth = ResultsWidth / Steps;
        for (int i = 0; i < Steps; i++)
        {
            // Dividing by Steps - 1 lets the last swatch reach 100. The integer division comes
            // after the multiplication: i = 1 gives 5, i = 10 gives 52, i = 19 gives 100.
            var colour = ColorConvertor.GetValueColor(i * 100 / (Steps - 1));
            var swatch = UIFactory.CreateImage(parent, "Legend" + i, Color32.FromFloats(colour.X, colour.Y, colour.Z, colour.W));
            swatch.BlocksPointer = false;
            swatch.Rect.Place(x + (i * StepWidth), y, StepWidth, 10);
        }

        var low = UIFactory.CreateLabel(parent, "LegendLow", "0%", theme.FontSmall, theme.TextMuted);
        low.Rect.Place(x, y + 14, 60, 20);
        var high = UIFactory.CreateLabel(parent, "LegendHigh", "100%", theme.FontSmall, theme.TextMuted);
        high.HorizontalAlignment = UIAlign.End;
        // Right-aligned in a box ending at the legend's right edge, so "100%" lines up with the
        // last swatch.
        high.Rect.Place(x + ResultsWidth - 60, y + 14, 60, 20);
        var meaning = UIFactory.CreateLabel(parent, "LegendText",
            "Each bar is the headroom left below the maximum set while preparing. Lower and redder bars mean slower batches: the processor is throttling or busy.",
            theme.FontSmall, theme.TextMuted);
        meaning.Wrap = true;
        meaning.VerticalAlignment = UIAlign.Start;
        // The end labels finish at y + 34, leaving 10 above this text.
        meaning.Rect.Place(x, y + 44, ResultsWidth, 120);
    }
}
