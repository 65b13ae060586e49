using Ardentix.Desktop;

namespace Ardentix.Tests.Shell;

/// <summary>Remembers every sleep time-out set, in order.</summary>
internal sealed class RecordingScreenSleep : IScreenSleep
{
    private int _sleepTimeout;

    public List<int> Applied { get; } = [];

    /// <summary>Set to say the desktop cannot keep the screen awake, and why.</summary>
    public string? Unavailable { get; set; }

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
