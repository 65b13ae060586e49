namespace Ardentix.Tests.Cli;

/// <summary>
/// Command-line CPU runs that time real worker batches run alone: other tests' work on the same
/// processors would slow their batches and fail a run that is sound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CpuRunCollection
{
    public const string Name = "Command-line CPU runs";
}
