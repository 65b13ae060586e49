/*
 * Maps a log level to a fixed four-letter tag; LogLevel.None and undefined values both come out as
 * "none".
 */
using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

internal static class LogLevels
{
    public static string ShortName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
