/*
 * Replaces the text animation with recorded calls; neither override reaches the base, so nothing
 * is animated.
 */
using Ardentix.Graph;

namespace Ardentix.Tests.Load;

public sealed class RecordingTextAnimator : FakeTextAnimator
{
    public RecordingCalls Recorder { get; set; } = new();

    public override void Init(int numberOfCores) => Recorder.Calls.Add($"Text.Init({numberOfCores})");

    public override void Pause() => Recorder.Calls.Add("Text.Pause()");
}
