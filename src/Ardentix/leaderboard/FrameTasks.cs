using Ardentix.Engine;

namespace Ardentix.Leaderboard;

/// <summary>
/// Starts async work whose continuations must run on the frame thread. Created handlers run while
/// the scene is built, outside any frame and so without the frame context; this installs it for
/// the start so every await inside resumes in a frame's continuation phase.
/// </summary>
internal static class FrameTasks
{
    public static Task Start(Scene scene, Func<Task> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(scene.FrameContext);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
