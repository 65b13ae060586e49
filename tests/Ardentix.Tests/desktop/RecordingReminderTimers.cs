/*
 * Keeps a copy of each list passed to Replace, in call order, under a lock so that a test can read
 * while another thread calls.
 */
using Ardentix.Desktop;

namespace Ardentix.Tests.Desktop;

internal sealed class RecordingReminderTimers : IReminderTimers
{
    private readonly Lock _lock = new();
    private readonly List<ReminderTimer[]> _replaced = [];

    public IReadOnlyList<ReminderTimer[]> Replaced
    {
        get
        {
            lock (_lock)
                return [.. _replaced];
        }
    }

    public void Replace(IReadOnlyList<ReminderTimer> pending)
    {
        lock (_lock)
            _replaced.Add([.. pending]);
    }
}
