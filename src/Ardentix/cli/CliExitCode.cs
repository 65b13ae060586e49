namespace Ardentix.Cli;

/// <summary>The exit codes of the command-line mode.</summary>
public static class CliExitCode
{
    public const int Success = 0;

    /// <summary>The run could not be done: the database, the folders or the load failed.</summary>
    public const int Failure = 1;

    /// <summary>The command line itself is wrong: unknown option, bad value, conflicting options.</summary>
    public const int Usage = 2;

    /// <summary>Stopped by Ctrl+C (128 + SIGINT, as shells report it); what was measured is still printed.</summary>
    public const int Interrupted = 130;
}
