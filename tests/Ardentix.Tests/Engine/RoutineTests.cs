/*
 * Checks when routines resume, and what ends them. A routine is an IEnumerator<Wait?> started on a
 * component; its first step runs inside StartRoutine, and each yielded wait decides the frame and
 * phase of the next one. Probe records frame number and phase for the timing tests, while Counting
 * adds one tick per step for the tests about stopping, hiding, destroying and throwing.
 * HeadlessHost steps the frames, so the timings are exact and do not depend on a real clock.
 */
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class RoutineTests
{
    /// <summary>Notes the last frame phase it saw, so a routine step can say where in the frame it ran.</summary>
    private sealed class Probe : Component, ILayoutPass
    {
        /// <summary>
        /// Overwritten by each handler and by the layout pass. A routine step therefore reads the
        /// phase that ran last before it: "2:frame" means it resumed after OnFrame of frame 2 and
        /// before layout.
        /// </summary>
        public string Phase = "build";
        public List<string> Steps = [];
        public Func<Probe, IEnumerator<Wait?>>? StartOnFirstFrame;
        public Routine? Started;

        public void Log() => Steps.Add($"{Time.FrameCount}:{Phase}");

        public void Layout(Scene scene) => Phase = "layout";

        /// <summary>
        /// Without this registration Layout would not be called, and an end-of-frame step would
        /// report "frame" instead of "layout".
        /// </summary>
        protected override void OnCreated() => Scene.LayoutPasses.Add(this);

        protected override void OnFirstFrame()
        {
            Phase = "first";
            if (StartOnFirstFrame is not null)
            {
                Started = StartRoutine(StartOnFirstFrame(this));
            }
        }

        protected override void OnFixedStep() => Phase = "fixed";

        protected override void OnFrame() => Phase = "frame";
    }

    /// <summary>
    /// Yields the same Wait twice, so the rows also show that one instance can be used again and
    /// measures its full time anew.
    /// </summary>
    private static IEnumerator<Wait?> TwoWaits(Probe probe, Wait? wait)
    {
        probe.Log();
        yield return wait;
        probe.Log();
        yield return wait;
        probe.Log();
    }

    /// <summary>
    /// The frame that starts the routine does not count towards the wait. At half speed each frame
    /// adds 0.0625 s, so 0.25 s takes four frames: started in 1, resumed in 5 and 9. Real seconds
    /// ignore the scale and need two frames: 3 and 5. With a fixed delta of 1 no fixed step falls
    /// due, as at most 0.75 s of scaled time pass; the last row has one every second frame.
    /// </summary>
    public static TheoryData<string, Wait?, double, double, int, string> Waits => new()
    {
        // name, wait, time scale, fixed delta, frames of 0.125 s, steps as "frame:last phase seen"
        { "next frame", Wait.NextFrame, 1, 1, 4, "1:first 2:frame 3:frame" },
        { "null", null, 1, 1, 4, "1:first 2:frame 3:frame" },
        { "zero seconds still waits a frame", Wait.Seconds(0), 1, 1, 4, "1:first 2:frame 3:frame" },
        { "scaled seconds", Wait.Seconds(0.25), 1, 1, 6, "1:first 3:frame 5:frame" },
        { "scaled seconds at half speed", Wait.Seconds(0.25), 0.5, 1, 10, "1:first 5:frame 9:frame" },
        { "scaled seconds frozen", Wait.Seconds(0.25), 0, 1, 10, "1:first" },
        { "real seconds at half speed", Wait.RealSeconds(0.25), 0.5, 1, 6, "1:first 3:frame 5:frame" },
        { "real seconds frozen", Wait.RealSeconds(0.25), 0, 1, 6, "1:first 3:frame 5:frame" },
        { "end of frame", Wait.EndOfFrame, 1, 1, 3, "1:first 1:layout 2:layout" },
        { "fixed step", Wait.FixedStep, 1, 0.25, 5, "1:first 2:fixed 4:fixed" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesInItsFrameAndPhase(string name, Wait? wait, double timeScale, double fixedDelta, int frames, string expected)
    {
        var host = new HeadlessHost();
        host.Scene.Time.TimeScale = timeScale;
        host.Scene.Time.FixedDeltaTime = fixedDelta;
        var probe = host.Scene.CreateObject("probe").AddComponent<Probe>();
        probe.StartOnFirstFrame = p => TwoWaits(p, wait);

        host.StepFrames(frames, 0.125);

        // Assert.True is used for its message, which names the failing row.
        Assert.True(expected == string.Join(" ", probe.Steps), $"{name}: expected {expected}, got {string.Join(" ", probe.Steps)}");
    }

    [Fact]
    public void SamplingEveryHalfSecondOfSixtiethsStepsEveryThirtyFrames()
    {
        var host = new HeadlessHost();
        var probe = host.Scene.CreateObject("probe").AddComponent<Probe>();
        probe.StartOnFirstFrame = Every;
        // Half a second is 30 frames, so the steps fall on 1, 31, 61 and 91. The last frame
        // stepped is the fourth sample, and a drift of one frame late would lose it.
        host.StepFrames(91);
        Assert.Equal("1:first 31:frame 61:frame 91:frame", string.Join(" ", probe.Steps));

        static IEnumerator<Wait?> Every(Probe p)
        {
            var wait = Wait.Seconds(0.5);
            while (true)
            {
                p.Log();
                yield return wait;
            }
        }
    }

    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Never finishes by itself, so the finally block runs only when the enumerator is disposed
    /// from outside.
    /// </summary>
    private static IEnumerator<Wait?> Counting(List<int> ticks, Action? onFinally = null)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                ticks.Add(i);
                yield return null;
            }
        }
        finally
        {
            onFinally?.Invoke();
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndStoppingByHandleRunsFinally()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("o").AddComponent<Owner>();
        var ticks = new List<int>();
        var finallyRan = false;

        var routine = owner.StartRoutine(Counting(ticks, () => finallyRan = true));
        // Tick 0 is there before any frame has been stepped; the two frames below add 1 and 2.
        Assert.Equal([0], ticks);
        host.StepFrames(2);
        owner.StopRoutine(routine);
        host.StepFrames(2);

        Assert.Equal([0, 1, 2], ticks);
        Assert.False(routine.IsRunning);
        Assert.True(finallyRan);
        owner.StopRoutine(routine); // stopping twice is harmless
    }

    [Fact]
    public void HidingTheOwnerEndsItsRoutinesAndShowingDoesNotResumeThem()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var owner = host.Scene.CreateObject("o", parent).AddComponent<Owner>();
        var ticks = new List<int>();
        var first = owner.StartRoutine(Counting(ticks));
        var second = owner.StartRoutine(Counting(new List<int>()));
        host.Step();

        parent.SetActive(false); // an ancestor hides it
        host.StepFrames(2);
        parent.SetActive(true);
        host.StepFrames(2);

        Assert.Equal([0, 1], ticks);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        // A hidden owner cannot start a routine either. Hiding the parent already worked above, so
        // the exception comes from StartRoutine.
        Assert.Throws<InvalidOperationException>(() =>
        {
            parent.SetActive(false);
            owner.StartRoutine(Counting(ticks));
        });
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsRoutinesAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("o").AddComponent<Owner>();
        var ticks = new List<int>();
        var routine = owner.StartRoutine(Counting(ticks));
        owner.Object.Destroy();
        // Destroy takes effect at the end of the next frame, so the routine still gets that
        // frame's step, which is tick 1.
        Assert.True(routine.IsRunning);
        host.Step();
        Assert.False(routine.IsRunning);
        host.Step();
        Assert.Equal([0, 1], ticks);
    }

    [Fact]
    public void ARoutineMayStopItselfOrAllRoutinesFromInsideAStep()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("o").AddComponent<Owner>();
        var otherTicks = new List<int>();
        var other = owner.StartRoutine(Counting(otherTicks));
        var steps = 0;
        Routine? self = null;
        self = owner.StartRoutine(StopsAll());
        host.StepFrames(3);

        Assert.Equal(2, steps);
        Assert.False(self.IsRunning);
        Assert.False(other.IsRunning);
        // The other routine was started first and has already taken its step in frame 2 when
        // everything is stopped, hence tick 1 but no tick 2.
        Assert.Equal([0, 1], otherTicks);

        IEnumerator<Wait?> StopsAll()
        {
            steps++;
            yield return null;
            steps++;
            // Stopping does not cut off the step in progress: it runs on to the next yield, and
            // the increment after that is never reached, so steps ends at 2.
            owner.StopAllRoutines();
            yield return null;
            steps++;
        }
    }

    [Fact]
    public void AThrowingStepReachesTheCallerAndEndsThatRoutineOnly()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("o").AddComponent<Owner>();
        var ticks = new List<int>();
        var healthy = owner.StartRoutine(Counting(ticks));
        var failing = owner.StartRoutine(Fails());

        Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.False(failing.IsRunning);
        host.Step();
        Assert.True(healthy.IsRunning);

        static IEnumerator<Wait?> Fails()
        {
            // Gets past the first step, which runs inside StartRoutine, so that the exception
            // comes out of host.Step instead.
            yield return null;
            throw new InvalidOperationException("step failed");
        }
    }
}
