using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// The console's share of the log: one line per entry on the error stream (standard output stays
/// the program's own), the level and the message as logged, without categories or event ids.
/// Written by hand rather than with the logging library's console provider: that one builds a
/// dependency-injection container, option monitors and configuration binding for three formatters,
/// which cost the window about a tenth of a second at every start, before anything is on screen.
/// </summary>
public sealed class StandardErrorLoggerProvider(TextWriter output, LogLevel minimum) : ILoggerProvider
{
    private readonly Lock _lock = new();
    private readonly LogLevel _minimum = minimum;

    public ILogger CreateLogger(string categoryName) => new StandardErrorLogger(this);

    public void Dispose()
    {
    }

    private void Write(LogLevel level, string message, Exception? exception)
    {
        string line = exception is null
            ? $"{LogLevels.ShortName(level)}: {message}{Environment.NewLine}"
            : $"{LogLevels.ShortName(level)}: {message}{Environment.NewLine}{exception}{Environment.NewLine}";
        lock (_lock)
        {
            try
            {
                output.Write(line);
                output.Flush();
            }
            catch (IOException)
            {
                // A closed terminal must not take the app down; the log file still has the line.
            }
        }
    }

    private sealed class StandardErrorLogger(StandardErrorLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= provider._minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            provider.Write(logLevel, formatter(state, exception), exception);
        }
    }
}
