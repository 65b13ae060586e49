using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Testing;

/// <summary>Records log entries in order, from any thread, for tests that check fixed log texts.</summary>
public sealed class CapturedLog
{
    private readonly Lock _lock = new();
    private readonly List<CapturedLine> _lines = [];

    /// <summary>A snapshot of every entry so far, oldest first.</summary>
    public IReadOnlyList<CapturedLine> Lines
    {
        get
        {
            lock (_lock)
                return [.. _lines];
        }
    }

    /// <summary>The messages logged at exactly <paramref name="level"/>, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_lock)
            return [.. _lines.Where(l => l.Level == level).Select(l => l.Message)];
    }

    /// <summary>Every message, oldest first.</summary>
    public IReadOnlyList<string> Messages()
    {
        lock (_lock)
            return [.. _lines.Select(l => l.Message)];
    }

    public void Clear()
    {
        lock (_lock)
            _lines.Clear();
    }

    /// <summary>A factory with the log file's minimum level (debug) that logs into this capture only.</summary>
    public ILoggerFactory CreateLoggerFactory() => LoggerFactory.Create(builder =>
    {
        builder.SetMinimumLevel(AppLogging.FileLevel);
        builder.AddProvider(new CapturingLoggerProvider(this));
    });

    /// <summary>A logger of the given category straight into this capture (every level).</summary>
    public ILogger CreateLogger(string category = "Test") => new CapturingLoggerProvider(this).CreateLogger(category);

    internal void Add(CapturedLine line)
    {
        lock (_lock)
            _lines.Add(line);
    }
}
