using Ardentix.Engine;

namespace Ardentix.Monitoring;

/// <summary>The GPU monitoring screen. Its particle load, slider and graph are still to come.</summary>
public sealed class MainScreenGPU : Component
{
    /// <summary>Connects the screen's controls; the shell calls it once at start-up, shown or not.</summary>
    public void Init()
    {
        IsInitialized = true;
    }

    internal bool IsInitialized { get; private set; }
}
