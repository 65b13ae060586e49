using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;

namespace Ardentix.Screens;

/// <summary>
/// The line in a monitor's title row that says when the other load runs: on the CPU screen while
/// the GPU test runs, on the GPU screen while the CPU test or the throttling test loads the
/// processor. Both loads share the machine, so a run made then is slower than alone; empty
/// otherwise. Writes the label only when what it says changes.
/// </summary>
public sealed class OtherLoadNote : Component
{
    internal const string GpuRunning = "The GPU test is running too (GPU tab): it can slow the figures here.";
    internal const string CpuRunning = "The CPU test is running too (CPU tab): it can lower the frame rate here.";
    internal const string ThrottlingRunning = "The throttling test is running (Tests tab): it can lower the frame rate here.";

    internal Label _label = null!;
    internal GraphController _graphs = null!;
    internal ProcessorController? _processor;

    /// <summary>True on the GPU screen (it tells of the processor's load), false on the CPU screen.</summary>
    internal bool _onGpuScreen;

    private string _shown = string.Empty;

    /// <summary>What the line says now; empty while the other load is idle.</summary>
    internal string Text => _shown;

    protected override void OnShown() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        string text = _onGpuScreen ? ProcessorNote() : _graphs.IsRunningGPU ? GpuRunning : string.Empty;
        if (!ReferenceEquals(text, _shown))
        {
            _shown = text;
            _label.Text = text;
        }
    }

    // The workers run for the CPU screen's run or, without one, for the throttling test.
    private string ProcessorNote() =>
        _graphs.IsRunningCPU ? CpuRunning
        : _processor is { IsRunning: true } ? ThrottlingRunning
        : string.Empty;
}
