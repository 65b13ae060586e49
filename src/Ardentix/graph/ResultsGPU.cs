namespace Ardentix.Graph;

/// <summary>The GPU screen's results panel.</summary>
public sealed class ResultsGPU : Results
{
}
