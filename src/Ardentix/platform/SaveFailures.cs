namespace Ardentix.Platform;

/// <summary>
/// Where failed saves of the preferences are reported, so the window can tell the user once;
/// the values themselves stay in memory and go out with the next save that works.
/// </summary>
public sealed class SaveFailures(string preferencesFile)
{
    private string? _pending;
    private bool _told;

    /// <summary>The file the preferences are saved to.</summary>
    public string PreferencesFile { get; } = preferencesFile;

    /// <summary>Records a failed save; only the first one is ever shown.</summary>
    public void Report(string reason)
    {
        if (!_told)
            _pending ??= reason;
    }

    /// <summary>The reason to tell the user about, once; null when there is nothing (more) to tell.</summary>
    public string? TakeUntold()
    {
        string? reason = _pending;
        if (reason is not null)
        {
            _told = true;
            _pending = null;
        }
        return reason;
    }
}
