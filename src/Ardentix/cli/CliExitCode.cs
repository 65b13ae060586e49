namespace Ardentix.Cli;

/// <summary>The exit codes of the command-line mode.</summary>
public static class CliExitCode
{
    public const int Success = 0;

    /// <summary>The run could not be done: the database, the folders or the load failed.</summary>
    public const int Failure = 1;

    /// <summary>The command line itself is wrong: unknown command or option, bad value, conflicting options.</summary>
    public const int Usage = 2;

    /// <summary>A CPU run ended with its stability below the mark given with --fail-below.</summary>
    public const int BelowFailMark = 3;

    /// <summary>A CPU run or throttling test in which a batch result was wrong: the processor computed an error.</summary>
    public const int ComputationErrors = 4;

    /// <summary>Stopped by Ctrl+C or SIGTERM, whatever the command (128 + SIGINT, as shells report it); what was measured is still printed.</summary>
    public const int Interrupted = 130;

    /// <summary>Every code with what it means, as the help and the manual page list them.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> All { get; } =
    [
        (Success, "done"),
        (Failure, "failed; the reason is on the error stream"),
        (Usage, "bad arguments: an unknown command or option, a bad value, or no display for the window"),
        (BelowFailMark, "cpu: the stability ended below --fail-below"),
        (ComputationErrors, "cpu, throttle: a batch result was wrong, a computation error (the processor is unstable)"),
        (Interrupted, "interrupted by Ctrl+C or SIGTERM, by any command; what was measured is still printed and kept"),
    ];
}
