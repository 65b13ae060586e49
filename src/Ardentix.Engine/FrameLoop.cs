namespace Ardentix.Engine;

/// <summary>
/// One frame of a scene, in a fixed order both hosts share: input → fixed steps due, each followed
/// by the routines waiting for a fixed step → frame calls → routines due (next frame, scaled or
/// real seconds) → frame-thread continuations → layout → draw → routines waiting for the end of
/// the frame → deferred destroys. First-frame handlers run before a component's first fixed step
/// or frame call.
/// </summary>
public sealed class FrameLoop
{
    public FrameLoop(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds, drawing into <paramref name="sink"/> when given.</summary>
    public void RunFrame(double unscaledDeltaSeconds, IDrawSink? sink = null)
    {
        var scene = Scene;
        var time = scene.Time;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(scene.FrameContext);
        try
        {
            time.BeginFrame(unscaledDeltaSeconds);
            scene.FrameContext.BeginFrame(time.FrameCount);

            scene.Input.BeginFrame();
            scene.InputSource?.Poll(scene.Input);

            scene.RunFirstFrames();
            while (time.TryTakeFixedStep())
            {
                scene.RunFixedStepCalls();
                scene.Routines.RunPhase(RoutinePhase.FixedStep);
            }

            scene.RunFirstFrames();
            scene.RunFrameCalls();
            scene.Routines.RunPhase(RoutinePhase.Frame);
            scene.FrameContext.RunPending();
            scene.RunLayoutPasses();
            if (sink is not null)
            {
                scene.Draw(sink);
            }

            scene.Routines.RunPhase(RoutinePhase.EndOfFrame);
            scene.FlushDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
