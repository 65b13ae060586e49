using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Graph;

/// <summary>
/// The three-line results panel under a graph. The wording follows the stream named by the
/// caller, not the panel's kind. Lines are formatted into reused buffers, so refreshing the
/// panel allocates nothing.
/// </summary>
public class Results : Component
{
    internal Label _maxLoadingValue = null!;
    internal Label _currentLoadingValue = null!;
    internal Label _coreWorkTimeValue = null!;

    /// <summary>Beside the percentage: the speed against the start, for a stream that shows it.</summary>
    internal Label? _speedValue;

    private readonly char[] _buffer = new char[64];

    /// <summary>
    /// "Max : {max}", "CPU: {percent}%" and "Latency: {coreTime}" for the CPU stream; "Max frame:",
    /// "GPU:" and "Lost frame:" for the GPU stream. A maximum of 0 leaves the percentage line as it was.
    /// The smoothed value prints as a whole number ("Latency: 6430", "Lost frame: 8"): its fraction
    /// is an artefact of averaging, not a digit anyone can read off a live panel.
    /// </summary>
    public void UpdateValue(double max, float current, double coreTime, StreamKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        _maxLoadingValue.SetText(Compose(kind.MaxLabel, max, string.Empty));
        if (max != 0)
        {
            int percent = (int)(current / max * 100);
            _currentLoadingValue.SetText(Compose(kind.PercentLabel, percent, "%"));
        }

        _coreWorkTimeValue.SetText(Compose(kind.ValueLabel, Whole(coreTime), string.Empty));
        if (kind.ShowsSpeed && _speedValue is not null && SpeedOfStart(max, coreTime) is double speed)
        {
            _speedValue.SetText(Compose(SpeedPrefix, Whole(speed), SpeedSuffix));
        }
    }

    internal const string SpeedPrefix = "Speed ";
    internal const string SpeedSuffix = " % of start";

    /// <summary>
    /// The start's latency (a third of the maximum) over the current one, in percent: 100 while
    /// batches run as fast as at the start, 50 when they take twice as long. Null without a
    /// maximum or a latency to compare.
    /// </summary>
    internal static double? SpeedOfStart(double max, double latency) =>
        max > 0 && latency > 0 ? max / 3 / latency * 100 : null;

    /// <summary>Rounded half away from zero; never "-0".</summary>
    internal static double Whole(double value)
    {
        double whole = Math.Round(value, MidpointRounding.AwayFromZero);
        return whole == 0 ? 0 : whole;
    }

    private ReadOnlySpan<char> Compose<T>(string prefix, T number, string suffix)
        where T : ISpanFormattable
    {
        var span = _buffer.AsSpan();
        prefix.AsSpan().CopyTo(span);
        int length = prefix.Length;
        // The general format: whole numbers without decimals, fractions with their round-trip digits.
        if (!number.TryFormat(span[length..], out int written, default, CultureInfo.InvariantCulture))
        {
            return string.Concat(prefix, number.ToString(null, CultureInfo.InvariantCulture), suffix);
        }

        length += written;
        suffix.AsSpan().CopyTo(span[length..]);
        return span[..(length + suffix.Length)];
    }
}
