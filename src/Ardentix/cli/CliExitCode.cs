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

    /// <summary>Repeated CPU runs (--runs) whose scores varied more than --max-cv allows, even after 3 × N runs.</summary>
    public const int Unrepeatable = 5;

    /// <summary>Stopped by Ctrl+C or SIGTERM, whatever the command (128 + SIGINT, as shells report it); what was measured is still printed.</summary>
    public const int Interrupted = 130;

    public static readonly (int Code, string Meaning) Done = (Success, "done");

    public static readonly (int Code, string Meaning) Failed = (Failure, "failed; the reason is on the error stream");

    public static readonly (int Code, string Meaning) BadArguments = (Usage, "bad arguments: an unknown command or option, or a bad value");

    public static readonly (int Code, string Meaning) WrongResults = (ComputationErrors, "a batch result was wrong: a computation error (the processor is unstable)");

    public static readonly (int Code, string Meaning) VariedScores = (Unrepeatable, "with --runs: the scores' coefficient of variation stayed above --max-cv after 3 × N runs");

    public static readonly (int Code, string Meaning) Stopped = (Interrupted, "interrupted by Ctrl+C or SIGTERM; what was measured is still printed and kept");

    /// <summary>What a command that declares no codes of its own can end with: a signal ends every command.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> Usual { get; } = [Done, Failed, BadArguments, Stopped];
}
