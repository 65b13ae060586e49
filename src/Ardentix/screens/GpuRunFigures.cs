using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Settings;

namespace Ardentix.Screens;

/// <summary>
/// The GPU run's own figures beside the specified ones: the frames counted in each sampling
/// interval, the 1 % low frame rate, the 99th-percentile frame time and the run's stability.
/// It counts every frame itself from the frame clock, independently of the frame-rate meter, and
/// refreshes its labels once an interval; a stopped run keeps its last figures.
/// </summary>
public sealed class GpuRunFigures : Component
{
    private const string NoValue = "–";

    internal Label _framesText = null!;
    internal Label _lowText = null!;
    internal Label _percentileText = null!;
    internal Label _stabilityText = null!;

    private readonly FrameTimeStatistics _statistics = new();
    private readonly char[] _buffer = new char[48];
    private bool _running;
    private long _intervalFrames;
    private double _intervalSeconds;
    private int _length;

    internal FrameTimeStatistics Statistics => _statistics;

    internal bool IsRunning => _running;

    /// <summary>Starts a fresh run: the figures read "–" until its first interval ends.</summary>
    public void Begin()
    {
        _statistics.Reset();
        _intervalFrames = 0;
        _intervalSeconds = 0;
        _running = true;
        foreach (Label label in (ReadOnlySpan<Label>)[_framesText, _lowText, _percentileText, _stabilityText])
        {
            label.Text = NoValue;
        }
    }

    /// <summary>Ends the run; its figures stay as the last interval left them.</summary>
    public void End() => _running = false;

    protected override void OnFrame()
    {
        if (!_running)
        {
            return;
        }

        double frame = Time.UnscaledDeltaTime;
        _statistics.AddFrame(frame);
        _intervalFrames++;
        _intervalSeconds += frame;
        if (_intervalSeconds < Interval())
        {
            return;
        }

        _statistics.AddInterval(_intervalFrames, _intervalSeconds);
        Show(_framesText, Start().Append(_intervalFrames, "0") && Append(" in ") && Append(_intervalSeconds, "0.00") && Append(" s"));
        Show(_lowText, Start().Append(_statistics.OnePercentLowFps, "0.0") && Append(" fps"));
        Show(_percentileText, Start().Append(_statistics.Percentile99FrameMilliseconds, "0.00") && Append(" ms"));
        Show(_stabilityText, Start().Append(_statistics.StabilityPercent, "0.0") && Append(" %"));
        _intervalFrames = 0;
        _intervalSeconds = 0;
    }

    // The GPU graph's sampling interval; a stored value too small to count frames in gives a tenth of a second.
    private double Interval() => Math.Max(0.1, SettingsStore.Of(Scene).SamplingTime);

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
