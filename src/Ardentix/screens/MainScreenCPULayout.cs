using Ardentix.Engine;
using Ardentix.Shell;

namespace Ardentix.Monitoring;

/// <summary>Lays out the CPU monitoring screen.</summary>
internal static class MainScreenCPULayout
{
    public static MainScreenCPU Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ShellUi.Screen(screensArea, "CPU", "CPU monitor", active, out _);
        return screen.AddComponent<MainScreenCPU>();
    }
}
