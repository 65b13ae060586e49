namespace Ardentix.Graph;

/// <summary>The CPU screen's graph, which carries the activity text.</summary>
public class CPUGraph : BarGraph
{
    internal FakeTextAnimator? _fakeTextAnimator;

    /// <summary>The activity text; assigned by the layout.</summary>
    public FakeTextAnimator FakeTextAnimator
    {
        get => _fakeTextAnimator ?? throw new InvalidOperationException("The CPU graph has no activity text assigned.");
        set => _fakeTextAnimator = value;
    }
}
