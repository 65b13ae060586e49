using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Runs;

namespace Ardentix.Screens;

/// <summary>
/// Shows the GPU run's own figures beside the specified ones: the frames counted in the latest
/// sampling interval, the 1 % low frame rate, the 99th-percentile frame time and the run's
/// stability, as the run worked them out. It observes the run it is given; a stopped run keeps
/// its last figures, and a figure the run has not got yet reads "–".
/// </summary>
public sealed class GpuRunFigures : Component, IRunObserver
{
    private const string NoValue = "–";

    internal Label _framesText = null!;
    internal Label _lowText = null!;
    internal Label _percentileText = null!;
    internal Label _stabilityText = null!;

    private readonly char[] _buffer = new char[48];
    private int _length;
    private Run? _run;

    /// <summary>Shows <paramref name="run"/> from now on; call before it starts.</summary>
    public void Observe(GpuRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _run?.Detach(this);
        _run = run;
        run.Attach(this);
        Show(default);
    }

    void IRunObserver.PhaseChanged(Run run, RunPhase phase)
    {
        if (run.HasEnded)
        {
            run.Detach(this);
        }
    }

    void IRunObserver.PointTaken(Run run, in MeasuredPoint point)
    {
    }

    void IRunObserver.FiguresUpdated(Run run, in RunFigures figures) => Show(figures);

    private void Show(in RunFigures figures)
    {
        Show(_framesText, figures.IntervalFrames is long frames && figures.IntervalSeconds is double seconds
            && Start().Append(frames, "0") && Append(" in ") && Append(seconds, "0.00") && Append(" s"));
        Show(_lowText, figures.OnePercentLowFps is double low && Start().Append(low, "0.0") && Append(" fps"));
        Show(_percentileText, figures.Percentile99FrameMilliseconds is double p99 && Start().Append(p99, "0.00") && Append(" ms"));
        Show(_stabilityText, figures.StabilityPercent is double stability && Start().Append(stability, "0.0") && Append(" %"));
    }

    private GpuRunFigures Start()
    {
        _length = 0;
        return this;
    }

    // A figure that is not a number yet (no frames, one interval) shows as "–".
    private bool Append(double value, string format)
    {
        if (!double.IsFinite(value) || !value.TryFormat(_buffer.AsSpan(_length), out int written, format, CultureInfo.InvariantCulture))
        {
            return false;
        }

        _length += written;
        return true;
    }

    private bool Append(string text)
    {
        if (!text.AsSpan().TryCopyTo(_buffer.AsSpan(_length)))
        {
            return false;
        }

        _length += text.Length;
        return true;
    }

    private void Show(Label label, bool composed) => label.SetText(composed ? _buffer.AsSpan(0, _length) : NoValue);
}
