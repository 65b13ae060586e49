using Microsoft.Extensions.Logging;

namespace Ardentix.Platform;

/// <summary>
/// The platform log: plain lines to a rolling file, which keeps every level from debug up, and to
/// the console, which shows warnings and errors only unless asked to be verbose.
/// </summary>
public static class AppLogging
{
    public const string LogFileName = "ardentix.log";
    public const long DefaultFileSizeLimit = 5 * 1024 * 1024;

    /// <summary>The lowest level the log file keeps.</summary>
    public const LogLevel FileLevel = LogLevel.Debug;

    /// <summary>The lowest level the console shows unless verbose: the app is quiet in a terminal.</summary>
    public const LogLevel QuietConsoleLevel = LogLevel.Warning;

    /// <summary>
    /// Logs to the console's error stream (when <paramref name="console"/>: warnings and errors, or
    /// every level when <paramref name="verbose"/>) and to <c>ardentix.log</c> in
    /// <paramref name="dataDir"/>, which rolls to <c>ardentix.log.1</c> at
    /// <paramref name="fileSizeLimit"/> bytes. When the folder cannot be written, the log goes to
    /// the console only. The first line of each run names the version.
    /// </summary>
    public static ILoggerFactory Create(string dataDir, bool console = true, TimeProvider? time = null, long fileSizeLimit = DefaultFileSizeLimit,
        bool verbose = false)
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

        var providers = new List<ILoggerProvider>(2);
        if (console)
            providers.Add(ConsoleProvider(verbose));
        if (file is not null)
            providers.Add(file);
        ILoggerFactory factory = Factory(providers);
        factory.CreateLogger("Ardentix").LogInformation("Ardentix {0}", AppVersion.Text);
        if (fileError is not null)
            factory.CreateLogger("Ardentix").LogWarning("The log file in {DataDir} cannot be written ({Reason}); logging to the console only.", dataDir, fileError);
        return factory;
    }

    /// <summary>The console alone: warnings and errors, or every level when <paramref name="verbose"/>.</summary>
    public static ILoggerFactory ConsoleOnly(bool verbose) => Factory([ConsoleProvider(verbose)]);

    private static StandardErrorLoggerProvider ConsoleProvider(bool verbose) =>
        new(System.Console.Error, verbose ? FileLevel : QuietConsoleLevel);

    // Made without a service container, which would cost the start more than all the rest of the
    // logging; providers added this way are the factory's, so disposing it closes the log file.
    private static LoggerFactory Factory(IEnumerable<ILoggerProvider> providers)
    {
        var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = FileLevel });
        foreach (ILoggerProvider provider in providers)
            factory.AddProvider(provider);
        return factory;
    }
}
