using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Leaderboard;
using Ardentix.Load;
using Ardentix.Runs;
using Ardentix.Ui;

namespace Ardentix.Screens;

/// <summary>
/// Lays out the CPU monitoring screen: a row with the worker-count slider, its minimum, maximum
/// and value, the start and stop buttons at the right, and a card with the CPU graph (its
/// activity text under it) in a column that takes the width the results panel and the legend of the bar
/// colours leave. The shell assigns the screen's references to the shell, the sample processing
/// and the load.
/// </summary>
internal static class CpuMonitorLayout
{
    public static CpuMonitorScreen Build(SceneObject screensArea, bool active) => Build(screensArea, active, out _);

    public static CpuMonitorScreen Build(SceneObject screensArea, bool active, out CPUGraph graph)
    {
        var theme = UITheme.Current;
        SceneObject screen = ScreenFrame.Screen(screensArea, "CPU", "CPU monitor", active, out SceneObject body);
        var cpu = screen.AddComponent<CpuMonitorScreen>();

        // Controls: "Threads  1 ──●── 8   2 workers        [Start]"
        SceneObject controls = MonitorLayout.ControlsRow(body, spacing: 4);
        MonitorLayout.Cell(controls, "ThreadsCaption", "Threads", 80, theme.FontBody, theme.TextMuted);
        var min = MonitorLayout.Cell(controls, "MinThreads", "1", 28, theme.FontBody, theme.TextMuted, UIAlign.Center);
        var slider = UIFactory.CreateSlider(controls, "ThreadSlider", 1, 1, 1, wholeNumbers: true);
        slider.Rect.Size = new Vector2(320, MonitorLayout.ControlsHeight - 4);
        var max = MonitorLayout.Cell(controls, "MaxThreads", "1", 36, theme.FontBody, theme.TextMuted, UIAlign.Center);
        // The count stands a little apart from the slider's end, its caption right beside it.
        UIFactory.CreateRect(controls, "CountGap").Size = new Vector2(8, 0);
        var value = MonitorLayout.Cell(controls, "ThreadCount", "1", 40, theme.FontTitle, theme.Text, UIAlign.Center);
        var caption = MonitorLayout.Cell(controls, "ThreadCountCaption", "worker", 100, theme.FontBody, theme.TextMuted);
        caption.FitWidth = true;
        (Button start, Button stop) = MonitorLayout.StartStopButtons(body);

        MonitorLayout.GraphCard(body, out SceneObject graphColumn, out SceneObject resultsColumn);
        var results = GraphLayout.BuildResults<ResultsCPU>(resultsColumn);
        BuildErrorLines(resultsColumn, cpu);
        var unit = UIFactory.CreateLabel(resultsColumn, "LatencyUnit", Runs.LatencyUnit.Caption, theme.FontSmall, theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        unit.Rect.Size = new Vector2(0, 54);
        BuildLegend(resultsColumn);

        // The activity text belongs to the graph (it shows and hides with it), under its time row.
        graph = GraphLayout.Build<CPUGraph>(graphColumn, "CPUGraph", results);
        // The activity text sits beside the "Whole run" button, under the comparison line.
        const float ActivityTop = GraphLayout.GraphHeight + 42;
        const float ActivityHeight = 120;
        UIFactory.RectOf(graph.Object).Size = new Vector2(GraphLayout.FieldWidth, ActivityTop + ActivityHeight);
        var activity = UIFactory.CreateLabel(graph.Object, "ActivityText", string.Empty, theme.FontSmall, new Color32(0x5F, 0xC9, 0x8A));
        activity.Wrap = true;
        activity.WrapAnywhere = true;
        activity.RichText = false;
        activity.VerticalAlignment = UIAlign.Start;
        activity.Rect.StretchWidth(ActivityTop, ActivityHeight, left: 176);
        var animator = activity.Object.AddComponent<ActivityTextAnimator>();
        graph.ActivityTextAnimator = animator;

        // The comparison line and "Whole run" at the foot of the graph's column, as on the GPU
        // screen: the results column is full with the figures, their captions and the notes.
        ScreenRunRecorderLayout.Build(screen, graphColumn, StreamKind.CPU, GraphLayout.FieldWidth, 0, atLeft: true);
        // Why a score stayed off the leaderboard, when it did; empty otherwise.
        var note = UIFactory.CreateLabel(resultsColumn, "LeaderboardNote", string.Empty, theme.FontSmall, new Color32(0xE0, 0xA0, 0x40));
        note.Wrap = true;
        note.RichText = false;
        note.VerticalAlignment = UIAlign.Start;
        note.Rect.Size = new Vector2(0, 36);
        cpu._leaderboardNote = note;

        cpu._threadSlider = slider;
        cpu._countThreadSliderText = value;
        cpu._countThreadCaption = caption;
        cpu._countThreadText = [min, max];
        cpu._startMonitoringButton = start;
        cpu._stopMonitoringButton = stop;
        return cpu;
    }

    /// <summary>
    /// Hands the screen the preparing phase, the record submitter, the sample processing and the
    /// load it works through; the app, the command line and the tests connect it here alike.
    /// </summary>
    public static void Connect(CpuMonitorScreen cpu, PreparingPhase preparing, UsersStatistics statistics, GraphController graphs, ProcessorController processor)
    {
        ArgumentNullException.ThrowIfNull(cpu);
        cpu._preparing = preparing ?? throw new ArgumentNullException(nameof(preparing));
        cpu._usersStatistics = statistics ?? throw new ArgumentNullException(nameof(statistics));
        cpu._graphController = graphs ?? throw new ArgumentNullException(nameof(graphs));
        cpu._processorController = processor ?? throw new ArgumentNullException(nameof(processor));
    }

    /// <summary>The load that runs, "Errors: N" and the errors' cause, under the results.</summary>
    private static void BuildErrorLines(SceneObject column, CpuMonitorScreen cpu)
    {
        var theme = UITheme.Current;
        var lines = UIFactory.CreateRect(column, "ErrorLines");
        // The cause takes one line here: wrong results are rare, and a longer cause runs on below.
        lines.Size = new Vector2(0, 24 + 24 + 24);
        UIFactory.AddVerticalLayout(lines.Object, spacing: 0).ControlChildCrossSize = true;
        var load = UIFactory.CreateLabel(lines.Object, "LoadKind", "Load: trig", theme.FontBody, theme.TextMuted);
        load.Rect.Size = new Vector2(0, 24);
        var errors = UIFactory.CreateLabel(lines.Object, "Errors", "Errors: 0", theme.FontBody, theme.Text);
        errors.Rect.Size = new Vector2(0, 24);
        var cause = UIFactory.CreateLabel(lines.Object, "ErrorsWhy", string.Empty, theme.FontSmall, theme.Danger, UIAlign.Start, UIAlign.Start, wrap: true);
        cause.Rect.Size = new Vector2(0, 24);
        var view = lines.Object.AddComponent<ComputationErrorsView>();
        view._screen = cpu;
        view._loadLabel = load;
        view._errorsLabel = errors;
        view._causeLabel = cause;
    }

    /// <summary>The bar colours from 0 % (red) to 100 % (green) of the maximum, with what the height means.</summary>
    private static void BuildLegend(SceneObject column)
    {
        var theme = UITheme.Current;
        const int Steps = 20;
        // 4 units below the caption above it, 8 with the column's spacing; the meaning holds five lines.
        var legend = UIFactory.CreateRect(column, "Legend");
        legend.Size = new Vector2(0, 4 + 10 + 4 + 20 + 4 + 90);
        UIFactory.AddVerticalLayout(legend.Object, spacing: 4, padding: new UIPadding(0, 4, 0, 0)).ControlChildCrossSize = true;

        var swatches = UIFactory.CreateRect(legend.Object, "Colours");
        swatches.Size = new Vector2(0, 10);
        var swatchRow = UIFactory.AddHorizontalLayout(swatches.Object, spacing: 0);
        swatchRow.ControlChildMainSize = true;
        swatchRow.ControlChildCrossSize = true;
        for (int i = 0; i < Steps; i++)
        {
            var swatch = UIFactory.CreateImage(swatches.Object, "Legend" + i, HeadroomColors.DrawnColor(i * 100 / (Steps - 1)));
            swatch.BlocksPointer = false;
        }

        var ends = UIFactory.CreateRect(legend.Object, "Ends");
        ends.Size = new Vector2(0, 20);
        UIFactory.CreateLabel(ends.Object, "LegendLow", "0%", theme.FontSmall, theme.TextMuted).Rect.PlaceAt(Vector2.Zero, new Vector2(60, 20));
        UIFactory.CreateLabel(ends.Object, "LegendHigh", "100%", theme.FontSmall, theme.TextMuted, UIAlign.End).Rect.PlaceAt(new Vector2(1, 0), new Vector2(60, 20));

        var meaning = UIFactory.CreateLabel(legend.Object, "LegendText",
            "Each bar is the headroom left below the maximum set while preparing. Lower and redder bars mean slower batches: the processor is throttling or busy. A bar in full red marks a slowdown seen in the batches themselves, before the 3-second bars show all of it.",
            theme.FontSmall, theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        meaning.Rect.Size = new Vector2(0, 90);
    }
}
