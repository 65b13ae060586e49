using Ardentix.Graph;

namespace Ardentix.Cli;

/// <summary>The activity text of a run without a window: there is nothing to animate.</summary>
public sealed class SilentTextAnimator : FakeTextAnimator
{
    public override void Init(int numberOfCores)
    {
    }

    public override void Pause()
    {
    }
}
