using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Load;
using Ardentix.Ui;

namespace Ardentix.Screens;

/// <summary>
/// Lays out the GPU monitoring screen: the particle-count slider with its limits and value and
/// the start and stop buttons on top; below them a card with the GPU graph, its results panel
/// and the stage the particle body turns in, with a frame-rate label; under the graph the run's
/// own figures (frames counted, 1 % low, 99th percentile, stability). The frame-rate meter
/// itself sits beside the screens, with a second label in the window's corner, so it keeps
/// measuring on every screen.
/// </summary>
internal static class GpuMonitorLayout
{
    /// <summary>What the three results lines are: "GPU: N%" reads as the graphics unit's load otherwise.</summary>
    internal const string ResultsCaption =
        "Max frame: the highest frame rate so far, in fps; GPU: the frame rate now as a share of it, in %; Lost frame: frames per second below it.";

    public static GpuMonitorScreen Build(SceneObject screensArea, bool active) => Build(screensArea, active, out _);

    /// <summary>The screen with its graph; <see cref="Connect"/> then hands it the sample processing.</summary>
    public static GpuMonitorScreen Build(SceneObject screensArea, bool active, out GPUGraph graph)
    {
        UITheme theme = UITheme.Current;
        SceneObject screen = ScreenFrame.Screen(screensArea, "GPU", "GPU monitor", active, out SceneObject body);

        // Controls: "Particles  1 ──●── 40000   1        [Start]"
        SceneObject controls = MonitorLayout.ControlsRow(body, spacing: 12);
        MonitorLayout.Cell(controls, "ParticlesCaption", "Particles", 72, theme.FontBody, theme.TextMuted);
        Label min = MonitorLayout.Cell(controls, "MinCount", string.Empty, 56, theme.FontBody, theme.TextMuted, UIAlign.End);
        // Whole particles: a count is read as it is drawn.
        Slider slider = UIFactory.CreateSlider(controls, "CountSlider", 0, 1, 0, wholeNumbers: true);
        slider.Rect.Size = new Vector2(420, MonitorLayout.ControlsHeight - 4);
        Label max = MonitorLayout.Cell(controls, "MaxCount", string.Empty, 64, theme.FontBody, theme.TextMuted);
        Label count = MonitorLayout.Cell(controls, "Count", string.Empty, 116, theme.FontTitle, theme.Text, UIAlign.End);
        (Button start, Button stop) = MonitorLayout.StartStopButtons(body);

        MonitorLayout.GraphCard(body, out SceneObject graphColumn, out SceneObject resultsColumn);
        ResultsGPU results = GraphLayout.BuildResults<ResultsGPU>(resultsColumn);
        Label caption = UIFactory.CreateLabel(resultsColumn, "ResultsMeaning", ResultsCaption, theme.FontSmall, theme.TextMuted, UIAlign.Start, UIAlign.Start, wrap: true);
        caption.Rect.Size = new Vector2(0, 40);
        graph = GraphLayout.Build<GPUGraph>(graphColumn, "GPUGraph", results);
        BuildRunFigures(graphColumn);

        // The stage under the results, down to the card's padding: the body is drawn and dragged in its inner rectangle.
        UIRect stageArea = UIFactory.CreateRect(resultsColumn, "StageArea");
        stageArea.Flexible = true;
        UIImage stage = UIFactory.CreateImage(stageArea.Object, "Stage", GraphLayout.FieldColor);
        stage.CornerRadius = 4;
        stage.Rect.Stretch(new UIPadding(0, 20, 0, 0));
        SceneObject body3D = UIFactory.CreateRect(stage.Object, "ParticleBody").Stretch(UIPadding.All(4)).Object;
        ParticleEffect effect = body3D.AddComponent<ParticleEffect>();
        body3D.AddComponent<VFXBodyRotator>();
        Label stageFps = UIFactory.CreateLabel(stage.Object, "FPS", "fps: 0", theme.FontSmall, theme.TextMuted);
        stageFps.Rect.StretchWidth(8, 20, 10, 10);

        VFXController vfxController = screen.AddComponent<VFXController>();
        vfxController._vfxGraphEffect = effect;

        GpuMonitorScreen gpu = screen.AddComponent<GpuMonitorScreen>();
        ScreenRunRecorderLayout.Build(screen, graphColumn, StreamKind.GPU, GraphLayout.FieldWidth, 0, atLeft: true);

        gpu._vfxController = vfxController;
        gpu._vfxSlider = slider;
        gpu._countGPUSliderText = count;
        gpu._countVFXText = [min, max];
        gpu._startMonitoringButton = start;
        gpu._stopMonitoringButton = stop;
        return gpu;
    }

    /// <summary>
    /// Hands the screen the sample processing and puts the frame-rate meter under
    /// <paramref name="canvas"/>, after the screens, so its corner label is drawn over them.
    /// </summary>
    public static FrameRateMeter Connect(GpuMonitorScreen gpu, GraphController graphController, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(gpu);
        ArgumentNullException.ThrowIfNull(canvas);
        gpu._graphController = graphController ?? throw new ArgumentNullException(nameof(graphController));

        UITheme theme = UITheme.Current;
        SceneObject meterObject = UIFactory.CreateRect(canvas, "FrameRateMeter").Stretch().Object;
        Label corner = UIFactory.CreateLabel(meterObject, "FPS", "fps: 0", theme.FontSmall, theme.TextMuted);
        corner.HorizontalAlignment = UIAlign.End;
        corner.Rect.PlaceAt(Vector2.One, new Vector2(160, 22), new Vector2(-theme.Padding, -6));
        FrameRateMeter meter = meterObject.AddComponent<FrameRateMeter>();
        meter._fpsText = gpu.Object.FindChild("Body/GraphCard/ResultsColumn/StageArea/Stage/FPS")!.GetComponent<Label>()!;
        meter._fpsText2 = corner;
        meter._graphController = graphController;

        GpuRunFigures figures = meterObject.AddComponent<GpuRunFigures>();
        SceneObject row = gpu.Object.FindChild("Body/GraphCard/GraphColumn/RunFigures")!;
        figures._framesText = FigureValue(row, "FramesCounted");
        figures._lowText = FigureValue(row, "OnePercentLow");
        figures._percentileText = FigureValue(row, "Percentile99");
        figures._stabilityText = FigureValue(row, "Stability");
        gpu._gpuRunFigures = figures;
        return meter;
    }

    // Four captioned figures side by side in equal shares of the graph's width, each filled in by
    // the run's figures once an interval; 24 units under the graph.
    private static void BuildRunFigures(SceneObject graphColumn)
    {
        UITheme theme = UITheme.Current;
        const float Gap = 12;
        UIRect row = UIFactory.CreateRect(graphColumn, "RunFigures");
        row.Size = new Vector2(0, Gap + 56);
        HorizontalLayout cells = UIFactory.AddHorizontalLayout(row.Object, spacing: 0, padding: new UIPadding(0, Gap, 0, 0));
        cells.ControlChildMainSize = true;
        cells.ControlChildCrossSize = true;
        (string Name, string Caption)[] figures =
            [("FramesCounted", "Frames counted"), ("OnePercentLow", "1 % low"), ("Percentile99", "99th percentile frame"), ("Stability", "Stability (worst ÷ best)")];
        foreach ((string name, string text) in figures)
        {
            SceneObject cell = UIFactory.CreateRect(row.Object, name).Object;
            Label caption = UIFactory.CreateLabel(cell, "Caption", text, theme.FontSmall, theme.TextMuted);
            caption.Rect.StretchWidth(0, 20, 0, 8);
            Label value = UIFactory.CreateLabel(cell, "Value", "–", theme.FontBody, theme.Text);
            value.Rect.StretchWidth(22, 30, 0, 8);
        }
    }

    private static Label FigureValue(SceneObject row, string name) => row.FindChild(name + "/Value")!.GetComponent<Label>()!;
}
