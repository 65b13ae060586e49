using Ardentix.Engine;
using Ardentix.GraphDisplay;
using Ardentix.Shell;

namespace Ardentix.Monitoring;

/// <summary>Lays out the GPU monitoring screen.</summary>
internal static class MainScreenGPULayout
{
    public static MainScreenGPU Build(SceneObject screensArea, bool active) => Build(screensArea, active, out _);

    /// <summary>The screen with its graph and results panel; the particle load and its controls are still to come.</summary>
    public static MainScreenGPU Build(SceneObject screensArea, bool active, out GPUGraph graph)
    {
        SceneObject screen = ShellUi.Screen(screensArea, "GPU", "GPU monitor", active, out SceneObject body);
        var results = GraphLayout.BuildResults<ResultsGPU>(body, GraphLayout.FieldWidth + 48, 84, 336);
        graph = GraphLayout.Build<GPUGraph>(body, "GPUGraph", 24, 84, results);
        return screen.AddComponent<MainScreenGPU>();
    }
}
