using Ardentix.Engine;

namespace Ardentix.GraphDisplay;

/// <summary>
/// The stream of random characters shown on the CPU graph while the load runs. Virtual so the
/// sample processing can be driven against a recording one.
/// </summary>
public class FakeTextAnimator : Component
{
    /// <summary>Sets the rate from a worker count and starts the animation if it is not running.</summary>
    public virtual void Init(int numberOfCores)
    {
    }

    /// <summary>Clears the text and stops.</summary>
    public virtual void Pause()
    {
    }
}
