/*
 * Renders a log entry as "level: message" for the console logger, which selects this formatter by
 * the name given to the base constructor; an exception follows on lines of its own.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Ardentix.Platform;

/// <summary>One console line per entry: the level and the message as logged, without categories or event ids.</summary>
internal sealed class PlainConsoleFormatter : ConsoleFormatter
{
    public const string FormatterName = "ardentix-plain";

    public PlainConsoleFormatter()
        : base(FormatterName)
    {
    }

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        // The usual formatter delegates ignore the exception they are given, so its text is
        // written separately below.
        string message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        textWriter.Write(LogLevels.ShortName(logEntry.LogLevel));
        textWriter.Write(": ");
        textWriter.Write(message);
        if (logEntry.Exception is not null)
        {
            textWriter.Write(Environment.NewLine);
            textWriter.Write(logEntry.Exception.ToString());
        }
        textWriter.Write(Environment.NewLine);
    }
}
