using Ardentix.Engine;
using Ardentix.Shell;

namespace AndroidDeviceScan;

/// <summary>Lays out the device information screen.</summary>
internal static class DeviceInfoLayout
{
    public static DeviceInfo Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ShellUi.Screen(screensArea, "Device", "Device information", active, out _);
        return screen.AddComponent<DeviceInfo>();
    }
}
