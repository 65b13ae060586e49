namespace Ardentix.Runs;

/// <summary>Wrong batch results of one processor (-1: a processor that could not be told).</summary>
public readonly record struct ProcessorErrors(int Processor, long Errors);

/// <summary>The wrong batch results of a run: how many, and on which processors.</summary>
public sealed record ComputationErrorCounts(long Total, IReadOnlyList<ProcessorErrors> ByProcessor)
{
    public static ComputationErrorCounts None { get; } = new(0, []);

    /// <summary>The processors with errors, lowest first, unknown ones left out.</summary>
    public IEnumerable<int> Processors => ByProcessor.Where(p => p.Processor >= 0).Select(p => p.Processor);

    /// <summary>The errors as a cause of what the run shows; null without errors.</summary>
    public string? Cause
    {
        get
        {
            if (Total == 0)
            {
                return null;
            }

            int[] processors = [.. Processors];
            string where = processors.Length switch
            {
                0 => string.Empty,
                1 => $" on processor {processors[0]}",
                _ => $" on processors {string.Join(", ", processors)}",
            };
            return $"computation errors{where}: the processor is unstable";
        }
    }
}
