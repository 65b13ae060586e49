using Ardentix.Engine;

namespace Ardentix.Tests.Screens;

/// <summary>Runs queued actions in the next frame's frame calls, as the app's own code runs (before that frame's layout).</summary>
public sealed class FrameActions : Component
{
    private readonly Queue<Action> _pending = new();

    public void Enqueue(Action action) => _pending.Enqueue(action);

    protected override void OnFrame()
    {
        while (_pending.Count > 0)
        {
            _pending.Dequeue()();
        }
    }
}
