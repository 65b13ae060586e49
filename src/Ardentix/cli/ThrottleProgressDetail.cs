using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>
/// The throttling test's progress words after the bar ("3:55 left, speed 96 % of settled"),
/// made again only when the whole seconds left or the speed change, not on every frame.
/// </summary>
internal sealed class ThrottleProgressDetail
{
    private long _left = -1;
    private double? _speed;
    private string _text = string.Empty;

    public string Text(double elapsed, int total, double? speed)
    {
        long left = (long)Math.Ceiling(Math.Max(0, total - Math.Max(0, elapsed)) - 1e-9);
        if (left != _left || !Nullable.Equals(speed, _speed))
        {
            _left = left;
            _speed = speed;
            _text = ThrottlingProgress.Left(elapsed, total) + ", " + ThrottlingProgress.Speed(speed);
        }
        return _text;
    }
}
