using Ardentix.Database;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Cli;

/// <summary>
/// `ardentix cpu --runs N`: the preparing measurement (the score) N times, a pause between runs,
/// each score printed, then their median and coefficient of variation. While the variation stays
/// above the limit, runs are added, up to 3 × N. With --submit only the median run's score is
/// offered to the leaderboard, and only when the scores agreed within the limit.
/// </summary>
public static class CpuRepeatCommand
{
    /// <summary>The coefficient of variation, in percent, above which the scores do not count as repeatable.</summary>
    public const double DefaultMaxCvPercent = 2.5;

    /// <summary>Most runs asked for; each is a whole preparing phase.</summary>
    public const int MostRuns = 100;

    /// <summary>The rest between two runs, so the processor's heat and boost start out alike each time.</summary>
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(2);

    public static async Task<int> RunAsync(CliEnvironment environment, CliServices services, CpuRunOptions options, bool json, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        int asked = options.Runs ?? 1;
        double maxCv = options.MaxCvPercent ?? DefaultMaxCvPercent;
        TextWriter error = environment.Error;
        TextWriter progress = json ? error : environment.Out;
        IPreferences stored = services.StoredPreferences;
        using RealtimeDatabase database = options.Submit
            ? services.OpenDatabase()
            : new RealtimeDatabase(new ScratchDatabaseBackend(), services.Logging);
        if (options.Submit && await CpuCommand.KeepGraphicsDeviceNameAsync(database, services.DeviceFacts, cancellationToken) is string problem)
        {
            error.WriteLine(problem);
            return cancellationToken.IsCancellationRequested ? CliExitCode.Interrupted : CliExitCode.Failure;
        }

        // Each run is its preparing phase alone, neither stored nor submitted on its own.
        CpuRunOptions each = options with { Submit = false, Seconds = 0 };
        var results = new List<CpuRunResult>();
        var scores = new List<double>();
        bool interrupted = false;
        while (results.Count < 3 * asked)
        {
            if (results.Count > 0 && !await PauseAsync(environment, cancellationToken))
            {
                interrupted = true;
                break;
            }

            DateTimeOffset started = environment.Time.GetLocalNow();
            CpuRunResult result = await MeasureAsync(environment, services, each, stored, cancellationToken);
            results.Add(result);
            CpuCommand.KeepInHistory(services, result, started, error);
            if (result.Interrupted)
            {
                interrupted = true;
                break;
            }

            if (!result.HasScore)
            {
                error.WriteLine(result.Failure ?? CpuRunResult.NoScoreLine);
                return CliExitCode.Failure;
            }

            if (result.Errors.Cause is string cause)
            {
                error.WriteLine($"{result.Errors.Total} wrong batch results: {cause}.");
                return CliExitCode.ComputationErrors;
            }

            scores.Add(result.Score!.Value);
            progress.WriteLine($"Run {results.Count}: score {CliFormat.Number(result.Score.Value)}");
            if (scores.Count >= asked && RepeatStatistics.CvPercent(scores) <= maxCv)
            {
                break;
            }
        }

        var summary = new RepeatSummary(asked, maxCv, scores, interrupted);
        CpuRunResult? median = summary.MedianIndex is int index ? results[index] : null;
        string? failure = null;
        if (options.Submit && median is not null && !interrupted)
        {
            if (!summary.Repeatable)
            {
                median.NotSubmitted = $"not submitted: the scores varied by {CliFormat.Number(summary.CvPercent)} % (at most {CliFormat.Number(maxCv)} %)";
            }
            else
            {
                await CpuRun.SubmitAsync(CpuCommand.NewScene(environment, services, stored, database), median, environment.Time, cancellationToken);
                if (median.NotSubmitted is null)
                {
                    failure = await CpuCommand.ConfirmSubmissionAsync(database, stored, services.DeviceFacts, median, services.Logging.CreateLogger("Ardentix"), cancellationToken);
                }
            }

            if (median.NotSubmitted is string notSubmitted)
            {
                error.WriteLine("The score was " + notSubmitted + ".");
            }
        }

        if (json)
        {
            environment.Out.WriteLine(ToJson(summary, median));
        }
        else
        {
            WriteText(environment.Out, summary, median);
        }

        if (failure is not null)
        {
            error.WriteLine(failure);
            return CliExitCode.Failure;
        }

        if (interrupted || median?.Interrupted == true)
        {
            return CliExitCode.Interrupted;
        }

        if (!summary.Repeatable)
        {
            error.WriteLine($"The scores varied by {CliFormat.Number(summary.CvPercent)} % over {scores.Count} runs, above --max-cv {CliFormat.Number(maxCv)} %.");
            return CliExitCode.Unrepeatable;
        }

        return CliExitCode.Success;
    }

    /// <summary>The pause on the runs' own frame clock; false when a signal ended it.</summary>
    private static async Task<bool> PauseAsync(CliEnvironment environment, CancellationToken cancellationToken)
    {
        IFrameClock clock = CpuCommand.NewClock(environment);
        try
        {
            for (double waited = 0; waited < Pause.TotalSeconds;)
            {
                if (await clock.NextFrameAsync(cancellationToken) is not double delta || cancellationToken.IsCancellationRequested)
                {
                    return false;
                }

                waited += delta;
            }

            return true;
        }
        finally
        {
            (clock as IDisposable)?.Dispose();
        }
    }

    /// <summary>One preparing phase on scratch settings and a scratch database: its score and conditions, nothing kept.</summary>
    private static async Task<CpuRunResult> MeasureAsync(CliEnvironment environment, CliServices services, CpuRunOptions options, IPreferences stored,
        CancellationToken cancellationToken)
    {
        using var database = new RealtimeDatabase(new ScratchDatabaseBackend(), services.Logging);
        Engine.Scene scene = CpuCommand.NewScene(environment, services, new ScratchPreferences(stored), database);
        using var sampler = CpuCommand.NewSampler(environment);
        Runs.ICpuLoad load = CpuCommand.NewLoad(environment, services, options);
        IFrameClock clock = CpuCommand.NewClock(environment);
        try
        {
            return await CpuRun.RunAsync(scene, options, clock, SilentOutput.Instance, environment.Time, load, sampler, cancellationToken);
        }
        finally
        {
            (clock as IDisposable)?.Dispose();
        }
    }

    private static void WriteText(TextWriter output, RepeatSummary summary, CpuRunResult? median)
    {
        if (summary.Median is not double value)
        {
            output.WriteLine("Median: none (no run ended)");
            return;
        }

        output.WriteLine($"Median: {CliFormat.Number(value)} (lower is better) of {summary.Scores.Count} runs");
        output.WriteLine($"Coefficient of variation: {CliFormat.Number(summary.CvPercent)} % (at most {CliFormat.Number(summary.MaxCvPercent)} %)");
        if (median is { Submitted: true })
        {
            output.WriteLine($"Submitted: the leaderboard record now holds the best score {CliFormat.Number(median.BestScore ?? 0)}");
            if (median.BestScore < value)
            {
                output.WriteLine($"           not this median's: a better score ({CliFormat.Number(median.BestScore ?? 0)}) is already stored");
            }
        }
    }

    private static string ToJson(RepeatSummary summary, CpuRunResult? median) => Runs.JsonWriting.Document(json =>
    {
        json.WriteStartObject();
        json.WriteStartArray("scores");
        foreach (double score in summary.Scores)
        {
            json.WriteNumberValue(score);
        }

        json.WriteEndArray();
        Runs.JsonWriting.NumberOrNull(json, "median", summary.Median);
        json.WriteNumber("cvPercent", Math.Round(summary.CvPercent, 3));
        json.WriteNumber("maxCvPercent", summary.MaxCvPercent);
        json.WriteNumber("runs", summary.Scores.Count);
        json.WriteNumber("runsAsked", summary.Asked);
        json.WriteBoolean("repeatable", summary.Repeatable);
        json.WriteBoolean("interrupted", summary.Interrupted);
        json.WriteBoolean("submitted", median?.Submitted ?? false);
        Runs.JsonWriting.NumberOrNull(json, "bestScore", median?.BestScore);
        CpuJsonOutput.WriteConditions(json, median?.Conditions);
        json.WriteEndObject();
    });

    /// <summary>The scores of the runs, their median (the lower middle one of an even count, so it is one run's) and their variation.</summary>
    private sealed class RepeatSummary(int asked, double maxCvPercent, List<double> scores, bool interrupted)
    {
        public int Asked => asked;

        public double MaxCvPercent => maxCvPercent;

        public IReadOnlyList<double> Scores => scores;

        public bool Interrupted => interrupted;

        public double CvPercent { get; } = RepeatStatistics.CvPercent(scores);

        /// <summary>Which run holds the median score; null without a score.</summary>
        public int? MedianIndex { get; } = RepeatStatistics.MedianIndex(scores);

        public double? Median => MedianIndex is int index ? scores[index] : null;

        /// <summary>As many runs as asked and a variation within the limit.</summary>
        public bool Repeatable => scores.Count >= asked && CvPercent <= maxCvPercent;
    }

    /// <summary>A repeated run's output: nothing as it goes; the summary is printed once all runs are done.</summary>
    private sealed class SilentOutput : ICpuRunOutput
    {
        public static readonly SilentOutput Instance = new();

        public void Preparing(int processorCount, int preparingTime)
        {
        }

        public void Prepared(double score, int threads, float samplingTime, double seconds)
        {
        }

        public void Point(Runs.MeasuredPoint point)
        {
        }

        public void Progress(bool preparing, double elapsed, double total)
        {
        }

        public void Finished(CpuRunResult result)
        {
        }
    }
}
