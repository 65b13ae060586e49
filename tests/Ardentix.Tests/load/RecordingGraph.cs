/*
 * Stands in for a graph and turns the calls it receives into text lines in a shared recorder,
 * which tests compare literally.
 */
using System.Globalization;
using Ardentix.Graph;

namespace Ardentix.Tests.Load;

/// <summary>A graph that records its points (with the scene time they arrived) and run flags.</summary>
public sealed class RecordingGraph : GPUGraph
{
    public RecordingCalls Recorder { get; set; } = new();

    public string Label { get; set; } = "GPU";

    public override bool IsRunning
    {
        get => base.IsRunning;
        // The base value is set first, so the flag still works as usual and the recorder merely
        // adds a trace.
        set
        {
            base.IsRunning = value;
            Recorder.Calls.Add($"{Label}.IsRunning={value}");
        }
    }

    /// <summary>
    /// The base method is not called. Invariant formatting keeps 7.5 from becoming 7,5 under
    /// another culture.
    /// </summary>
    public override void CreateNewPoint(double middleUsage, double globalMaxLoadedValue, StreamKind kind) =>
        Recorder.Calls.Add(string.Create(CultureInfo.InvariantCulture, $"{Label} point {middleUsage} of {globalMaxLoadedValue} {kind == StreamKind.CPU} at {Time.Time}"));
}
