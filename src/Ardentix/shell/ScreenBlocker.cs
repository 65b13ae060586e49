using Ardentix.Engine;
using Ardentix.Platform;

namespace Ardentix.Shell;

/// <summary>Keeps the screen awake from launch on, whatever the settings hold.</summary>
public sealed class ScreenBlocker : Component
{
    protected override void OnCreated()
    {
        Scene.Services.Get<IScreenSleep>().SleepTimeout = ScreenSleep.NeverSleep;
    }
}
