/*
 * Collects log lines in memory, so that a test can search what the code under test wrote. Loggers
 * from CreateLogger append to the one Lines queue of their factory, which accepts entries from
 * several threads, and AllText joins them into a single string.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Database;

/// <summary>Keeps every formatted log line (and any exception text) for the test to inspect.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory, ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Category, string Text)> Lines { get; } = new();

    public string AllText => string.Join('\n', Lines.Select(l => $"{l.Level} {l.Category} {l.Text}"));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Nothing is filtered by level, so a search of Lines covers debug and trace output too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
