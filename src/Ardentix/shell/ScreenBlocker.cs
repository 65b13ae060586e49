using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Settings;

namespace Ardentix.Shell;

/// <summary>
/// Keeps the screen awake from launch on, unless the user has turned keep-awake off in the
/// settings: that choice holds from the next launch on too, not only while the panel applies it.
/// </summary>
public sealed class ScreenBlocker : Component
{
    protected override void OnCreated()
    {
        bool userLetsItSleep = SettingsStore.Of(Scene).SleepTimeout == ScreenSleep.SystemSetting;
        Scene.Services.Get<IScreenSleep>().SleepTimeout = userLetsItSleep ? ScreenSleep.SystemSetting : ScreenSleep.NeverSleep;
    }
}
