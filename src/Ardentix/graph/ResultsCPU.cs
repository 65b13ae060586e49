namespace Ardentix.GraphDisplay;

/// <summary>The CPU screen's results panel.</summary>
public sealed class ResultsCPU : Results
{
}
