using Ardentix.Engine;

namespace Ardentix.Monitoring;

/// <summary>The CPU monitoring screen. Its controls, load and graph are still to come.</summary>
public sealed class MainScreenCPU : Component
{
    /// <summary>Connects the screen's controls; the shell calls it once at start-up, shown or not.</summary>
    public void Init()
    {
        IsInitialized = true;
    }

    internal bool IsInitialized { get; private set; }
}
