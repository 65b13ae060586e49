using Ardentix.Engine;
using Ardentix.Shell;

namespace Ardentix.Monitoring;

/// <summary>Lays out the GPU monitoring screen.</summary>
internal static class MainScreenGPULayout
{
    public static MainScreenGPU Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ShellUi.Screen(screensArea, "GPU", "GPU monitor", active, out _);
        return screen.AddComponent<MainScreenGPU>();
    }
}
