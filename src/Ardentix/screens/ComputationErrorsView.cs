using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Runs;

namespace Ardentix.Screens;

/// <summary>
/// The CPU screen's lines about the load: which one runs, "Errors: N" (red when any batch result
/// was wrong) and, once there are errors, their cause. Each line is written only when its value
/// changes, so a frame allocates nothing.
/// </summary>
public sealed class ComputationErrorsView : Component
{
    internal CpuMonitorScreen _screen = null!;
    internal Label _loadLabel = null!;
    internal Label _errorsLabel = null!;
    internal Label _causeLabel = null!;
    private long _shownErrors = -1;
    private CpuLoadKind? _shownLoad;

    protected override void OnFrame()
    {
        if (_screen._processorController is not ProcessorController processor)
        {
            return;
        }

        CpuLoadKind load = processor.IsRunning ? processor.RunningLoadKind : _screen.NextLoad;
        if (_shownLoad != load)
        {
            _shownLoad = load;
            _loadLabel.Text = "Load: " + CpuLoadKinds.Name(load) + (CpuLoadKinds.MakesScore(load) ? string.Empty : " (no score)");
        }

        long errors = processor.ErrorTotal;
        if (errors != _shownErrors)
        {
            _shownErrors = errors;
            _errorsLabel.Text = "Errors: " + errors.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _errorsLabel.Color = errors > 0 ? UITheme.Current.Danger : UITheme.Current.Text;
            _causeLabel.Text = processor.Errors.Cause ?? string.Empty;
        }
    }
}
