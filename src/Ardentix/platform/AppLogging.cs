using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Ardentix.Platform;

/// <summary>The platform log: plain lines at information, warning and error, to the console and to a rolling file.</summary>
public static class AppLogging
{
    public const string LogFileName = "ardentix.log";
    public const long DefaultFileSizeLimit = 5 * 1024 * 1024;

    /// <summary>
    /// Logs to the console (when <paramref name="console"/>) and to <c>ardentix.log</c> in
    /// <paramref name="dataDir"/>, which rolls to <c>ardentix.log.1</c> at
    /// <paramref name="fileSizeLimit"/> bytes. When the folder cannot be written, the log goes to
    /// the console only.
    /// </summary>
    public static ILoggerFactory Create(string dataDir, bool console = true, TimeProvider? time = null, long fileSizeLimit = DefaultFileSizeLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        RollingFileLoggerProvider? file = null;
        string? fileError = null;
        try
        {
            file = new RollingFileLoggerProvider(Path.Combine(dataDir, LogFileName), time ?? TimeProvider.System, fileSizeLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileError = e.Message;
        }

        ILoggerFactory factory = LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            if (console)
            {
                builder.AddConsole(options => options.FormatterName = PlainConsoleFormatter.FormatterName);
                builder.AddConsoleFormatter<PlainConsoleFormatter, ConsoleFormatterOptions>();
            }
            if (file is not null)
                builder.AddProvider(file);
        });
        if (fileError is not null)
            factory.CreateLogger("Ardentix").LogWarning("The log file in {DataDir} cannot be written ({Reason}); logging to the console only.", dataDir, fileError);
        return factory;
    }
}
