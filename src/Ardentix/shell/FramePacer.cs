using Ardentix.Diagnostics;
using Ardentix.Engine;
using Ardentix.Load;

namespace Ardentix.Shell;

/// <summary>
/// Tells the window when the scene needs its full frame rate: while the processor is loaded (a
/// CPU run or the throttling test), while the GPU screen shows (its load is the frames) and while
/// the storage test is open. Otherwise the window draws only as fast as the screen changes: a
/// monitor that loads the machine while idle disturbs what it measures.
/// </summary>
public sealed class FramePacer : Component
{
    internal ProcessorController _processor = null!;
    internal SceneObject _gpuScreen = null!;
    internal TestsScreen _testsScreen = null!;
    private ThrottlingTestPanel? _throttlingTest;

    internal bool NeedsFullRate =>
        _processor.IsRunning ||
        _gpuScreen.ActiveInHierarchy ||
        (_throttlingTest?.IsRunning ?? false) ||
        _testsScreen._memorySpeedTestPanel.ActiveInHierarchy;

    protected override void OnCreated() =>
        _throttlingTest = _testsScreen._throttlingPercentTestPanel.GetComponentInChildren<ThrottlingTestPanel>(includeHidden: true);

    protected override void OnFrame() => Time.WantsFullRate = NeedsFullRate;
}
