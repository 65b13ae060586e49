using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.GraphDisplay;
using Ardentix.Load;
using Ardentix.Shell;

namespace Ardentix.Monitoring;

/// <summary>
/// Lays out the GPU monitoring screen: the particle-count slider with its limits and value and
/// the start and stop buttons on top; below them a card with the GPU graph, its results panel
/// and the stage the particle body turns in, with a frame-rate label; under the graph the run's
/// own figures (frames counted, 1 % low, 99th percentile, stability). The frame-rate meter
/// itself sits beside the screens, with a second label in the window's corner, so it keeps
/// measuring on every screen.
/// </summary>
internal static class MainScreenGPULayout
{
    private const float ControlsHeight = 44;
    private const float CardTop = ControlsHeight + 16;
    private const float CardPadding = 24;
    private const float ResultsWidth = 336;

    public static MainScreenGPU Build(SceneObject screensArea, bool active) => Build(screensArea, active, out _);

    /// <summary>The screen with its graph; <see cref="Connect"/> then hands it the sample processing.</summary>
    public static MainScreenGPU Build(SceneObject screensArea, bool active, out GPUGraph graph)
    {
        UITheme theme = UITheme.Current;
        SceneObject screen = ShellUi.Screen(screensArea, "GPU", "GPU monitor", active, out SceneObject body);

        // Controls: "Particles  1 ──●── 40000   1        [Start]"
        Label caption = UIFactory.CreateLabel(body, "ParticlesCaption", "Particles", theme.FontBody, theme.TextMuted);
        caption.Rect.Place(0, 0, 84, ControlsHeight);
        Label min = UIFactory.CreateLabel(body, "MinCount", string.Empty, theme.FontBody, theme.TextMuted);
        min.HorizontalAlignment = UIAlign.End;
        min.Rect.Place(84, 0, 56, ControlsHeight);
        // Whole particles: a count is read as it is drawn.
        Slider slider = UIFactory.CreateSlider(body, "CountSlider", 0, 1, 0, wholeNumbers: true);
        slider.Rect.Place(152, 2, 420, ControlsHeight - 4);
        Label max = UIFactory.CreateLabel(body, "MaxCount", string.Empty, theme.FontBody, theme.TextMuted);
        max.Rect.Place(584, 0, 64, ControlsHeight);
        Label count = UIFactory.CreateLabel(body, "Count", string.Empty, theme.FontTitle, theme.Text);
        count.HorizontalAlignment = UIAlign.End;
        count.Rect.Place(656, 0, 120, ControlsHeight);

        Button start = UIFactory.CreateButton(body, "StartMonitoring", "Start", ButtonStyle.Primary);
        start.Rect.PlaceAt(new Vector2(1, 0), new Vector2(180, ControlsHeight));
        Button stop = UIFactory.CreateButton(body, "StopMonitoring", "Stop", ButtonStyle.Danger);
        stop.Rect.PlaceAt(new Vector2(1, 0), new Vector2(180, ControlsHeight));
        stop.Object.SetActive(false);

        UIImage card = UIFactory.CreatePanel(body, "GraphCard");
        card.BlocksPointer = false;
        card.Rect.Stretch(new UIPadding(0, CardTop, 0, 0));

        float rightX = CardPadding + GraphLayout.FieldWidth + CardPadding;
        Label resultsCaption = UIFactory.CreateLabel(card.Object, "ResultsCaption", "Results", theme.FontSmall, theme.TextMuted);
        resultsCaption.Rect.Place(rightX, CardPadding - 4, ResultsWidth, 20);
        ResultsGPU results = GraphLayout.BuildResults<ResultsGPU>(card.Object, rightX, CardPadding + 20, ResultsWidth);
        graph = GraphLayout.Build<GPUGraph>(card.Object, "GPUGraph", CardPadding, CardPadding, results);
        BuildRunFigures(card.Object, CardPadding + GraphLayout.GraphHeight + CardPadding);

        // The stage under the results: the body is drawn and dragged in its inner rectangle.
        float stageTop = CardPadding + 20 + (3 * 44) + 24;
        UIImage stage = UIFactory.CreateImage(card.Object, "Stage", GraphLayout.FieldColor);
        stage.CornerRadius = 4;
        stage.Rect.AnchorMin = new Vector2(0, 0);
        stage.Rect.AnchorMax = new Vector2(0, 1);
        stage.Rect.Position = new Vector2(rightX, stageTop);
        stage.Rect.Size = new Vector2(ResultsWidth, -(stageTop + CardPadding));
        SceneObject body3D = UIFactory.CreateRect(stage.Object, "ParticleBody").Stretch(UIPadding.All(4)).Object;
        ParticleEffect effect = body3D.AddComponent<ParticleEffect>();
        body3D.AddComponent<VFXBodyRotator>();
        Label stageFps = UIFactory.CreateLabel(stage.Object, "FPS", "fps: 0", theme.FontSmall, theme.TextMuted);
        stageFps.Rect.StretchWidth(8, 20, 10, 10);

        VFXController vfxController = screen.AddComponent<VFXController>();
        vfxController._vfxGraphEffect = effect;

        MainScreenGPU gpu = screen.AddComponent<MainScreenGPU>();
        History.ScreenRunRecorderLayout.Build(screen, card.Object, StreamKind.GPU, GraphLayout.FieldWidth, CardPadding, atLeft: true);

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
    public static FPS_Meater Connect(MainScreenGPU gpu, GraphController graphController, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(gpu);
        ArgumentNullException.ThrowIfNull(canvas);
        gpu._graphController = graphController ?? throw new ArgumentNullException(nameof(graphController));

        UITheme theme = UITheme.Current;
        SceneObject meterObject = UIFactory.CreateRect(canvas, "FrameRateMeter").Stretch().Object;
        Label corner = UIFactory.CreateLabel(meterObject, "FPS", "fps: 0", theme.FontSmall, theme.TextMuted);
        corner.HorizontalAlignment = UIAlign.End;
        corner.Rect.PlaceAt(Vector2.One, new Vector2(160, 22), new Vector2(-theme.Padding, -6));
        FPS_Meater meter = meterObject.AddComponent<FPS_Meater>();
        meter._fpsText = gpu.Object.FindChild("Body/GraphCard/Stage/FPS")!.GetComponent<Label>()!;
        meter._fpsText2 = corner;
        meter._graphController = graphController;

        GpuRunFigures figures = meterObject.AddComponent<GpuRunFigures>();
        SceneObject row = gpu.Object.FindChild("Body/GraphCard/RunFigures")!;
        figures._framesText = FigureValue(row, "FramesCounted");
        figures._lowText = FigureValue(row, "OnePercentLow");
        figures._percentileText = FigureValue(row, "Percentile99");
        figures._stabilityText = FigureValue(row, "Stability");
        gpu._gpuRunFigures = figures;
        return meter;
    }

    // Four captioned figures side by side, each filled in by the run's figures once an interval.
    private static void BuildRunFigures(SceneObject card, float top)
    {
        UITheme theme = UITheme.Current;
        SceneObject row = UIFactory.CreateRect(card, "RunFigures").Place(CardPadding, top, GraphLayout.FieldWidth, 56).Object;
        (string Name, string Caption)[] figures =
            [("FramesCounted", "Frames counted"), ("OnePercentLow", "1 % low"), ("Percentile99", "99th percentile frame"), ("Stability", "Stability (worst ÷ best)")];
        float width = GraphLayout.FieldWidth / figures.Length;
        for (int i = 0; i < figures.Length; i++)
        {
            SceneObject cell = UIFactory.CreateRect(row, figures[i].Name).Place(i * width, 0, width, 56).Object;
            Label caption = UIFactory.CreateLabel(cell, "Caption", figures[i].Caption, theme.FontSmall, theme.TextMuted);
            caption.Rect.Place(0, 0, width - 8, 20);
            Label value = UIFactory.CreateLabel(cell, "Value", "–", theme.FontBody, theme.Text);
            value.Rect.Place(0, 22, width - 8, 30);
        }
    }

    private static Label FigureValue(SceneObject row, string name) => row.FindChild(name + "/Value")!.GetComponent<Label>()!;
}
