/*
 * Turns each log call into a line of one CapturedLog: every logger the provider creates shares
 * that log and adds its own category, and the log's lock keeps entries from several threads in
 * order.
 */
using Microsoft.Extensions.Logging;

namespace Ardentix.Testing;

/// <summary>A logger provider that appends every entry to a <see cref="CapturedLog"/>.</summary>
public sealed class CapturingLoggerProvider(CapturedLog log) : ILoggerProvider
{
    public CapturingLoggerProvider()
        : this(new CapturedLog())
    {
    }

    public CapturedLog Log { get; } = log;

    public ILogger CreateLogger(string categoryName) => new CapturingLogger(Log, categoryName);

    public void Dispose()
    {
    }

    private sealed class CapturingLogger(CapturedLog log, string category) : ILogger
    {
        /// <summary>
        /// Scopes leave no trace in the captured lines; a using statement accepts the null.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so None is dropped here too. The
            // text is formatted at once, so later changes to the state don't reach the captured
            // line.
            if (IsEnabled(logLevel))
                log.Add(new CapturedLine(logLevel, formatter(state, exception), category, exception));
        }
    }
}
