/*
 * Writes a CPU run as plain text while it happens. The run calls Preparing first, Prepared once
 * the score is known, then Point for each measurement, with Progress between them; Finished closes
 * with the summary. Lines and the progress display share one writer, so each method that can
 * follow a Progress call clears the display before writing its own line. Each also flushes, so a
 * reader of a pipe or file sees a point when it is taken.
 */
using Ardentix.Runs;

namespace Ardentix.Cli;

/// <summary>The CPU run for people: each point as a line as it comes, a progress line on a terminal, a summary at the end.</summary>
public sealed class CpuTextOutput : ICpuRunOutput
{
    private readonly TextWriter _out;
    private readonly ProgressLine _progress;

    /// <param name="terminal">Whether <paramref name="output"/> is a terminal (then the progress line is drawn on it).</param>
    public CpuTextOutput(TextWriter output, bool terminal)
    {
        _out = output;
        // Without a terminal the progress line gets no writer, which keeps its redrawing out of
        // redirected output.
        _progress = new ProgressLine(terminal ? output : null);
    }

    public void Preparing(int processorCount, int preparingTime)
    {
        _out.WriteLine($"Preparing: {processorCount} {CliFormat.Workers(processorCount)} (one per processor) for {preparingTime} s");
        _out.Flush();
    }

    public void Prepared(double score, int threads, float samplingTime, double seconds)
    {
        _progress.Clear();
        _out.WriteLine($"Score: {CliFormat.Number(score)} (lower is better)");
        _out.WriteLine($"Load: {threads} {CliFormat.Workers(threads)} for {CliFormat.Number(seconds)} s, a point every {CliFormat.Number(samplingTime)} s");
        // The headings end where the values of Point end: columns of 8, 11 and 7 characters with
        // one space between, 28 in all. Change the widths in both places together.
        _out.WriteLine("       t     latency     cpu");
        _out.Flush();
    }

    public void Point(Runs.MeasuredPoint point)
    {
        _progress.Clear();
        _out.WriteLine($"{CliFormat.Number(point.Seconds, "0.0"),8} {CliFormat.Number(point.Value, "0.#"),11} {CliFormat.Percent(point.HeadroomPercent, "0"),7}");
        _out.Flush();
    }

    /// <summary>
    /// The total is the preparing time in the first phase and the asked seconds of load in the
    /// second.
    /// </summary>
    public void Progress(bool preparing, double elapsed, double total) =>
        _progress.Show(preparing ? "Preparing" : "Load", elapsed, total);

    public void Finished(CpuRunResult result)
    {
        _progress.Clear();
        WriteSummary(_out, result);
    }

    /// <summary>The end-of-run summary: score, maximum, mean and lowest percentage, stability.</summary>
    public static void WriteSummary(TextWriter output, CpuRunResult result)
    {
        if (result.Interrupted)
        {
            output.WriteLine("Interrupted: the summary covers what was measured.");
        }

        double? stability = result.Stability;
        // No stability gives no verdict, and a value equal to PassMark passes. The 97% is written
        // out in the text, so a changed PassMark needs these strings changed too.
        string verdict = stability is double s ? (s >= Stability.PassMark ? " (pass mark 97%: passed)" : " (pass mark 97%: below)") : string.Empty;
        output.WriteLine("Summary");
        output.WriteLine($"  Score:       {(result.Score is double score ? CliFormat.Number(score) : "- (the preparing phase did not end)")}");
        output.WriteLine($"  Max:         {CliFormat.Number(result.Max)}");
        output.WriteLine($"  Workers:     {result.Threads} of {result.ProcessorCount} processors");
        output.WriteLine($"  CPU mean:    {CliFormat.Percent(result.MeanPercent)}");
        output.WriteLine($"  CPU lowest:  {CliFormat.Percent(result.LowestPercent)}");
        output.WriteLine($"  Stability:   {CliFormat.Percent(stability)}{verdict}");
        output.WriteLine($"  Points:      {result.Points.Count} over {CliFormat.Number(result.Elapsed, "0.0")} s, {result.Points.Count(p => p.Settled)} settled (the stability's)");
        if (result.Slowdown is { } slowdown)
        {
            output.WriteLine($"  Why:         {slowdown.Why}");
        }
        if (result.Submitted)
        {
            output.WriteLine($"  Submitted:   the leaderboard record now holds the best score {CliFormat.Number(result.BestScore ?? 0)}");
            // Lower is better, so a stored best of 400 against a score of 430 means an earlier run
            // holds the record. A null on either side makes the comparison false and leaves the
            // line out.
            if (result.BestScore < result.Score)
            {
                output.WriteLine($"               not this run's: a better score ({CliFormat.Number(result.BestScore ?? 0)}) is already stored");
            }
        }

        output.Flush();
    }
}
