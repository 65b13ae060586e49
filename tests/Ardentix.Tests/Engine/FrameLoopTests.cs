/*
 * Pins down how a frame advances time and in which phase code runs, using HeadlessHost so that
 * tests choose each frame's length. The first tests cover the clock: fixed steps that catch up on
 * accumulated time, the clamp on long frames, and scaled against real time. The last two use
 * AsyncUser, which logs the frame and phase of each note, to show where awaited code resumes.
 * Components are set up before the first step, since that is when their first frame runs.
 */
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class FrameLoopTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected override void OnFixedStep() => Steps++;
    }

    /// <summary>
    /// In the first row 0.05 holds two steps and leaves 0.01; the next 0.05 makes 0.06, three
    /// steps; then 0.01 is too little, and another 0.01 completes one step.
    /// </summary>
    public static TheoryData<double, double[], int[]> CatchUp => new()
    {
        // fixed delta, frame deltas, fixed steps run in each frame
        { 0.02, [0.05, 0.05, 0.01, 0.01], [2, 3, 0, 1] },
        { 0.02, [0.0, 0.019, 0.001], [0, 0, 1] },
        { 0.25, [1.0], [1] }, // clamped to the maximum delta of 1/3 s: one step, not four
        { 0.02, [1.0, 0.03], [16, 2] }, // 1/3 s → 16 steps, the leftover third of a step carries over
    };

    [Theory]
    [MemberData(nameof(CatchUp))]
    public void FixedStepsCatchUpOnAccumulatedTimeClampedToTheMaximumDelta(double fixedDelta, double[] deltas, int[] expected)
    {
        var host = new HeadlessHost();
        host.Scene.Time.FixedDeltaTime = fixedDelta;
        var counter = host.Scene.CreateObject("c").AddComponent<FixedCounter>();
        var perFrame = new List<int>();
        foreach (var dt in deltas)
        {
            // The counter runs on across frames, so each frame's share is the difference around
            // its Step.
            var before = counter.Steps;
            host.Step(dt);
            perFrame.Add(counter.Steps - before);
        }

        Assert.Equal(expected, perFrame);
    }

    [Fact]
    public void OneSecondOfSixtiethFramesIsFiftyFixedStepsAtTheDefaultRate()
    {
        var host = new HeadlessHost();
        var counter = host.Scene.CreateObject("c").AddComponent<FixedCounter>();
        host.StepFrames(60);
        // Sixty frames of 1/60 s make one second, and 1 / 0.02 gives 50 steps.
        Assert.Equal(50, counter.Steps);
        Assert.Equal(60, host.Scene.Time.FrameCount);
        Assert.Equal(1.0, host.Scene.Time.Time, 9);
    }

    [Fact]
    public void ClockScalesAndClampsScaledTimeButKeepsRealTime()
    {
        var host = new HeadlessHost();
        var time = host.Scene.Time;
        time.TimeScale = 0.5;
        host.Step(0.1);
        host.Step(2.0);

        // The clamp comes before the scale: 2.0 is cut to 1/3 and then halved to about 0.167.
        // Scaling first would give 1.0, cut to 1/3. Unscaled time keeps the full 0.1 + 2.0.
        Assert.Equal(0.05 + (time.MaximumDeltaTime * 0.5), time.Time, 12);
        Assert.Equal(2.1, time.UnscaledTime, 12);
        Assert.Equal(time.MaximumDeltaTime * 0.5, time.DeltaTime, 12);
        Assert.Equal(2.0, time.UnscaledDeltaTime);
        Assert.Equal(2, time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Step(-0.01));
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void StepSecondsAdvancesExactlyWithAShortLastFrame()
    {
        var host = new HeadlessHost();
        // Three frames of 0.03 reach 0.09, and a fourth of 0.01 fills the rest.
        host.StepSeconds(0.1, 0.03);
        Assert.Equal(4, host.Scene.Time.FrameCount);
        Assert.Equal(0.1, host.Scene.Time.Time, 12);
    }

    private sealed class AsyncUser : Component, ILayoutPass
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Names the callback that ran last, so a note shows where in the frame it was written:
        /// after routines but before layout it reads "routines".
        /// </summary>
        public string Phase = "";
        public Func<AsyncUser, Task>? OnFirstFrameAsync;
        public Task? Running;

        public void Layout(Scene scene) => Phase = "layout";

        public void Note(string what) => Log.Add($"{what}@{Time.FrameCount}:{Phase}");

        protected override void OnCreated()
        {
            Scene.LayoutPasses.Add(this);
            StartRoutine(MarkRoutinePhase());
        }

        /// <summary>
        /// Calls the delegate without a null check, so a test must assign OnFirstFrameAsync before
        /// it steps the first frame.
        /// </summary>
        protected override void OnFirstFrame()
        {
            Phase = "first";
            Running = OnFirstFrameAsync!(this);
        }

        protected override void OnFrame() => Phase = "frame";

        private IEnumerator<Wait?> MarkRoutinePhase()
        {
            while (true)
            {
                Phase = "routines";
                yield return null;
            }
        }
    }

    [Fact]
    public void AwaitsInFrameCodeResumeInOrderInALaterFramesContinuationPhase()
    {
        var host = new HeadlessHost();
        var user = host.Scene.CreateObject("u").AddComponent<AsyncUser>();
        user.OnFirstFrameAsync = async u =>
        {
            // Started first and not awaited: it runs up to its own yield, so b0 is logged before
            // a0 and b1 is queued ahead of a1.
            _ = Side(u, "b");
            u.Note("a0");
            await Task.Yield();
            u.Note("a1");
            await Task.Yield();
            u.Note("a2");
        };

        host.StepFrames(4);

        // The second yield is queued while frame 2 resumes its continuations, yet a2 waits for
        // frame 3, so work queued during that phase is not run in the same one.
        Assert.Equal(["b0@1:first", "a0@1:first", "b1@2:routines", "a1@2:routines", "a2@3:routines"], user.Log);
        Assert.True(user.Running!.IsCompletedSuccessfully);

        static async Task Side(AsyncUser u, string name)
        {
            u.Note(name + "0");
            await Task.Yield();
            u.Note(name + "1");
        }
    }

    [Fact]
    public void WorkFinishedOnAnotherThreadResumesOnTheFrameThread()
    {
        var host = new HeadlessHost();
        var user = host.Scene.CreateObject("u").AddComponent<AsyncUser>();
        var frameThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        // Keeps SetResult from running the waiting code inline on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        user.OnFirstFrameAsync = async u =>
        {
            await Task.Run(() => gate.Task);
            resumedOn = Environment.CurrentManagedThreadId;
            u.Note("resumed");
        };
        host.Step();
        gate.SetResult();
        Assert.True(SpinWait.SpinUntil(() => host.Scene.FrameContext.PendingCount > 0, 5000));

        Assert.True(host.RunUntil(() => resumedOn != -1, maxFrames: 10));
        Assert.Equal(frameThread, resumedOn);
        Assert.Equal(["resumed@2:routines"], user.Log);
    }
}
