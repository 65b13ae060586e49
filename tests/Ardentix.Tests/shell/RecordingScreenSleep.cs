using Ardentix.Desktop;

namespace Ardentix.Tests.Shell;

/// <summary>Remembers every sleep time-out set, in order.</summary>
internal sealed class RecordingScreenSleep : IScreenSleep
{
    private int _sleepTimeout;

    public List<int> Applied { get; } = [];

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            Applied.Add(value);
        }
    }
}
