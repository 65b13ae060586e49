namespace Ardentix.Graph;

/// <summary>The CPU screen's results panel.</summary>
public sealed class ResultsCPU : Results
{
}
